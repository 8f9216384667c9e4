namespace Tarvolt.Platform;

/// <summary>Draws something of its object. Shares its template's materials until asked for its own.</summary>
public abstract class Renderer : Behaviour
{
    public Material[] sharedMaterials = [];
    [NonCloned] bool instanced;
    // The copies made by MakeOwn and the array they are handed out in, kept by a recycled copy so a
    // hurt flash in its next life writes into the same materials instead of copying them again.
    [NonCloned, KeptOnReuse] Material[]? ownCopies, ownArray;
    public bool castShadows = true;
    // Written by the backend as it draws: whether the camera's view held this renderer.
    [NonCloned] internal bool visible;

    /// <summary>
    /// Whether the last drawn frame found this renderer inside the camera's view (and so drew it). Never
    /// true where nothing is drawn (headless); left as it was while the renderer is disabled.
    /// </summary>
    public bool isVisible => visible;

    public Material? sharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set
        {
            sharedMaterials = value == null ? [] : [value];
            instanced = false;
        }
    }

    /// <summary>This renderer's own first material, copied from the shared one on first use.</summary>
    public Material material
    {
        get
        {
            MakeOwn();
            return sharedMaterials[0];
        }
        set
        {
            sharedMaterials = [value];
            instanced = true;
        }
    }

    /// <summary>This renderer's own materials, copied from the shared ones on first use.</summary>
    public Material[] materials
    {
        get
        {
            MakeOwn();
            return sharedMaterials;
        }
        set
        {
            sharedMaterials = (Material[])value.Clone();
            instanced = true;
        }
    }

    void MakeOwn()
    {
        if (instanced) return;
        if (sharedMaterials.Length == 0) sharedMaterials = [new Material("Default", Color.white)];
        int n = sharedMaterials.Length;
        if (ownCopies == null || ownCopies.Length != n)
        {
            ownCopies = new Material[n];
            ownArray = new Material[n];
        }
        for (int i = 0; i < n; i++)
        {
            var source = sharedMaterials[i];
            if (ownCopies[i] == null) ownCopies[i] = new Material(source);
            else ownCopies[i].CopyFrom(source);
            ownArray![i] = ownCopies[i];
        }
        sharedMaterials = ownArray!;
        instanced = true;
    }

    // A copy made ahead for a pool gets its own materials ready too: a hurt flash in its first life allocates nothing.
    internal override void EnginePrepare()
    {
        int n = sharedMaterials.Length;
        if (n == 0 || ownCopies != null) return;
        ownCopies = new Material[n];
        ownArray = new Material[n];
        for (int i = 0; i < n; i++) ownCopies[i] = new Material(sharedMaterials[i]);
    }

    internal override void EngineEnable(GameHost host) => host.Registry<Renderer>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<Renderer>().Remove(this);
}

/// <summary>Draws a mesh with its materials (one material for the whole mesh; extra entries are ignored by the backend).</summary>
public sealed class MeshRenderer : Renderer
{
    public Mesh? mesh;
}

/// <summary>A soft dark disc on the ground under the object, in place of real shadows.</summary>
public sealed class BlobShadow : Behaviour
{
    public float radius = 1f;
    public float opacity = 0.45f;
    /// <summary>Height of the ground the disc lies on; the disc follows the object in x and z.</summary>
    public float groundHeight = 0.02f;

    internal override void EngineEnable(GameHost host) => host.Registry<BlobShadow>().Add(this);
    internal override void EngineDisable(GameHost host) => host.Registry<BlobShadow>().Remove(this);
}
