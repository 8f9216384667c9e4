using Tarvolt.Platform;

namespace Kestrun;

/// <summary>Makes an object's colour drift through a list of colours, or snap to the first or a random one.</summary>
public sealed class KSTAnimateColors : Behaviour
{
    public Color[] colorList = [];
    public int colorIndex;
    public float changeTime = 1f;
    public float changeTimeCount;
    public float changeSpeed = 1f;
    public bool isPaused;
    public bool isLooping = true;
    public bool randomColor;
    /// <summary>A shared material to colour instead of the object's own (one drift for every police light bar).</summary>
    public Material? material;

    // Looked up once: the colour targets an object carries do not change while it runs.
    [NonCloned] Renderer? targetRenderer;
    [NonCloned] Image? targetImage;

    public void Pause(bool pauseState) => isPaused = pauseState;

    protected override void Start()
    {
        targetRenderer = GetComponent<Renderer>();
        targetImage = GetComponent<Image>();
        SetColor();
    }

    void SetColor()
    {
        if (colorList.Length == 0) return;
        int index = randomColor ? Rand.Range(0, colorList.Length) : 0;
        var c = colorList[index];
        if (material != null) material.color = c;
        if (targetRenderer != null) targetRenderer.material.color = c;
        if (targetImage != null) targetImage.color = c;
    }

    protected override void Update()
    {
        if (colorList.Length == 0) return;
        if (isPaused)
        {
            SetColor();
            return;
        }
        float dt = Clock.deltaTime;
        if (changeTime > 0f)
        {
            if (changeTimeCount > 0f) changeTimeCount -= dt;
            else
            {
                changeTimeCount = changeTime;
                if (colorIndex < colorList.Length - 1) colorIndex++;
                else if (isLooping) colorIndex = 0;
            }
        }
        float k = Math.Clamp(changeSpeed * dt, 0f, 1f);
        var target = colorList[Math.Clamp(colorIndex, 0, colorList.Length - 1)];
        if (material != null) material.color = Color.Lerp(material.color, target, k);
        if (targetRenderer != null) targetRenderer.material.color = Color.Lerp(targetRenderer.material.color, target, k);
        if (targetImage != null) targetImage.color = Color.Lerp(targetImage.color, target, k);
    }
}
