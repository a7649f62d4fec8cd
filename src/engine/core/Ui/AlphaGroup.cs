namespace Engine.Ui;

/// <summary>
/// Group settings for a whole UI subtree: its opacity multiplies into every graphic below, and it can make the
/// subtree non-interactable or let pointer events pass through it. Groups nest by multiplying (alpha) and by
/// AND-ing (the flags) unless a group ignores its parents.
/// </summary>
public sealed class AlphaGroup : Component
{
    [SerializeField] private float m_Alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha
    {
        get => m_Alpha;
        set
        {
            var next = Math.Clamp(value, 0f, 1f);
            if (next == m_Alpha)
                return;
            m_Alpha = next;
            UiSystem.Changes.Visual++;
        }
    }

    // The groups above a graphic are found when the draw list is built; their values are read as it is drawn.
    protected internal override void OnEnable() => UiSystem.Changes.Structure++;

    protected internal override void OnDisable() => UiSystem.Changes.Structure++;
}
