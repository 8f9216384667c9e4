using System.Diagnostics;
using Tarvolt.Platform;

namespace Tarvolt.Desktop;

/// <summary>
/// Uploads what a scene being built behind a loading page will draw (its meshes, and the pictures its
/// materials and images show), a few a frame within a time budget, while the page waits anyway: no
/// later frame pays for a first upload. A picture a worker is still painting is taken when it is done,
/// never painted here.
/// </summary>
internal sealed class UploadAhead(Action<Tarvolt.Platform.Mesh> uploadMesh, Action<Texture2D> uploadTexture)
{
    /// <summary>Milliseconds a frame may spend uploading; a loading page's frame is otherwise almost empty.</summary>
    public const double BudgetMs = 6;

    Scene? scene;
    int cursor;
    readonly List<Texture2D> waiting = [];
    readonly HashSet<object> seen = new(ReferenceEqualityComparer.Instance);

    /// <summary>Walks on through <paramref name="building"/>'s objects and uploads until the budget is spent.</summary>
    public void Step(Scene? building, double budgetMs = BudgetMs)
    {
        if (!ReferenceEquals(building, scene))
        {
            scene = building;
            cursor = 0;
            waiting.Clear();
            seen.Clear();
        }
        if (scene == null) return;
        long start = Stopwatch.GetTimestamp();
        bool Spent() => Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs;

        for (int i = waiting.Count - 1; i >= 0 && !Spent(); i--)
        {
            if (!waiting[i].painted) continue;
            uploadTexture(waiting[i]);
            waiting.RemoveAt(i);
        }
        // Objects come and go as the build runs; one missed here is only uploaded when first drawn.
        var objects = scene.objects;
        while (cursor < objects.Count && !Spent())
        {
            foreach (var c in objects[cursor++].components)
            {
                switch (c)
                {
                    case MeshRenderer mr:
                        if (mr.mesh != null) Mesh(mr.mesh);
                        foreach (var m in mr.sharedMaterials) if (m?.mainTexture != null) Texture(m.mainTexture);
                        break;
                    case Image { sprite: { } sprite }:
                        Texture(sprite.texture);
                        break;
                    case RawImage { texture: { } t }:
                        Texture(t);
                        break;
                }
            }
        }
    }

    void Mesh(Tarvolt.Platform.Mesh mesh)
    {
        if (!seen.Add(mesh)) return;
        uploadMesh(mesh);
    }

    void Texture(Texture2D texture)
    {
        if (!seen.Add(texture)) return;
        if (texture.painted) uploadTexture(texture);
        else waiting.Add(texture);
    }
}
