using Engine;
using Engine.Ui;

/// <summary>Fills the text on its object with the language text of <see cref="id"/> (its digits when there is none).</summary>
public class TextStatic : Component
{
    public int id;

    protected override void Awake() => Apply();

    public void Apply()
    {
        if (id <= 0)
            return;
        var text = GetComponent<Text>();
        if (text == null)
            return;
        var value = languageTable.GetString(id);
        text.text = string.IsNullOrEmpty(value) ? id.ToString(System.Globalization.CultureInfo.InvariantCulture) : value;
    }
}
