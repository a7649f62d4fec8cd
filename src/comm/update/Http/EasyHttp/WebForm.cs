using System.Collections.Generic;

/// <summary>
/// A web form: fields added in order and sent as one form-encoded body (<see cref="data"/>).
/// </summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> fields = new List<KeyValuePair<string, string>>();

    public void AddField(string fieldName, string value) => fields.Add(new KeyValuePair<string, string>(fieldName, value ?? ""));

    public void AddField(string fieldName, int value) =>
        AddField(fieldName, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The encoded body: "name=value" pairs joined with "&amp;", each part form-encoded, as UTF-8.</summary>
    public byte[] data => EasyHttp.EncodeForm(fields);
}
