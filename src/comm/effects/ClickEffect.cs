using System.Numerics;
using Engine;
using Engine.Ui;

/// <summary>
/// The touch ring of the UI root: each time its object is activated it starts small and opaque, then grows and
/// fades out over <see cref="duration"/> seconds of unscaled time, so it also plays while the game is paused.
/// </summary>
public class ClickEffect : Component
{
    public float duration = 0.35f;
    public float startScale = 0.5f;
    public float endScale = 1.2f;

    private Image? image;
    private float alpha = 1f;
    private float elapsed;

    protected override void Awake()
    {
        image = SceneObject.GetComponent<Image>();
        if (image != null)
            alpha = image.color.A;
    }

    protected override void OnEnable()
    {
        elapsed = 0;
        Apply(0);
    }

    protected override void Update()
    {
        if (elapsed >= duration)
            return;
        elapsed += Time.UnscaledDeltaTime;
        Apply(duration > 0 ? System.Math.Min(1f, elapsed / duration) : 1f);
    }

    private void Apply(float t)
    {
        var scale = startScale + (endScale - startScale) * t;
        Transform.LocalScale = new Vector3(scale, scale, 1);
        if (image != null)
        {
            var c = image.color;
            image.color = c.WithAlpha(alpha * (1 - t));
        }
    }
}
