using System.Globalization;

namespace OrvGame.Codegen.Messages;

public enum FieldLabel
{
    Required,
    Optional,
    Repeated,
}

/// <summary>One field of a message as the schema gives it, with the names the classes use for it.</summary>
public sealed record FieldDef(int Number, string Property, string Type, FieldLabel Label, int Line)
{
    public bool IsRepeated => Label == FieldLabel.Repeated;

    public bool IsRecord => !Schema.ScalarTypes.Contains(Type);

    /// <summary>The field's own name: the property without the list suffix, first letter lower-cased.</summary>
    public string FieldName
    {
        get
        {
            string name = IsRepeated ? Property[..^Schema.ListSuffix.Length] : Property;
            return char.ToLowerInvariant(name[0]) + name[1..];
        }
    }

    /// <summary>The value (or list) member: the field name with a trailing underscore.</summary>
    public string ValueMember => FieldName + "_";

    /// <summary>The presence flag of a singular field: "has" plus the field name, first letter upper-cased.</summary>
    public string FlagMember => "has" + char.ToUpperInvariant(FieldName[0]) + FieldName[1..];

    /// <summary>The presence query of a singular field.</summary>
    public string HasProperty => "Has" + Property;
}

/// <summary>One message or record: its class name, its frame id (none for records) and its fields.</summary>
public sealed record MessageDef(string Name, int? Id, IReadOnlyList<FieldDef> Fields)
{
    public bool IsRecord => Id == null;

    /// <summary>Whether the class can ever be incomplete: it has a required field or a list of records.</summary>
    public bool CanBeIncomplete => Fields.Any(f => f.Label == FieldLabel.Required || (f.IsRepeated && f.IsRecord));
}

public sealed class SchemaException(string message) : Exception(message);

/// <summary>The parsed schema, checked for everything the emitters rely on.</summary>
public sealed class Schema
{
    public const string ListSuffix = "List";

    public static readonly IReadOnlySet<string> ScalarTypes = new HashSet<string> { "int32", "int64", "bool", "string" };

    private Schema(IReadOnlyList<MessageDef> messages)
    {
        Messages = messages;
    }

    /// <summary>The messages in schema order.</summary>
    public IReadOnlyList<MessageDef> Messages { get; }

    public MessageDef this[string name] => Messages.First(m => m.Name == name);

    /// <summary>
    /// Reads the tab-separated schema: message, id ("-" for a record), field number, property, type, label;
    /// "-" in the last four columns for a message without fields. Blank lines and lines starting with "#" are
    /// skipped. Fails with the line number on the first fault.
    /// </summary>
    public static Schema Parse(string text)
    {
        var order = new List<string>();
        var ids = new Dictionary<string, int?>();
        var fields = new Dictionary<string, List<FieldDef>>();
        string? previous = null;
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            if (line.Trim().Length == 0 || line.StartsWith('#'))
                continue;
            var cells = line.Split('\t');
            if (cells.Length != 6)
                throw Fault(lineNo, $"expected 6 tab-separated columns, found {cells.Length}");
            string name = cells[0];
            if (!IsIdentifier(name))
                throw Fault(lineNo, $"bad message name \"{name}\"");
            int? id = cells[1] == "-" ? null : ParseNumber(cells[1], lineNo, "id");
            if (!fields.TryGetValue(name, out var list))
            {
                list = new List<FieldDef>();
                fields[name] = list;
                ids[name] = id;
                order.Add(name);
            }
            else
            {
                if (previous != name)
                    throw Fault(lineNo, $"the lines of {name} are not together");
                if (ids[name] != id)
                    throw Fault(lineNo, $"{name} has two ids");
            }
            previous = name;

            if (cells[2] == "-")
            {
                if (cells[3] != "-" || cells[4] != "-" || cells[5] != "-" || list.Count > 0)
                    throw Fault(lineNo, $"{name}: a message without fields has \"-\" in its last four columns, alone");
                continue;
            }
            int number = ParseNumber(cells[2], lineNo, "field number");
            if (number < 1 || number > 536870911)
                throw Fault(lineNo, $"field number {number} is out of range");
            if (list.Count > 0 && list[^1].Number >= number)
                throw Fault(lineNo, $"{name}: field numbers must ascend");
            var label = cells[5] switch
            {
                "required" => FieldLabel.Required,
                "optional" => FieldLabel.Optional,
                "repeated" => FieldLabel.Repeated,
                _ => throw Fault(lineNo, $"unknown label \"{cells[5]}\""),
            };
            if (!IsIdentifier(cells[3]))
                throw Fault(lineNo, $"bad property name \"{cells[3]}\"");
            list.Add(new FieldDef(number, cells[3], cells[4], label, lineNo));
        }

        var messages = order.Select(n => new MessageDef(n, ids[n], fields[n])).ToList();
        Check(messages);
        return new Schema(messages);
    }

    private static void Check(List<MessageDef> messages)
    {
        var records = messages.Where(m => m.IsRecord).Select(m => m.Name).ToHashSet();
        var seenIds = new Dictionary<int, string>();
        foreach (var message in messages)
        {
            if (message.Id is int id && !seenIds.TryAdd(id, message.Name))
                throw new SchemaException($"{message.Name} and {seenIds[id]} share the id {id}");
            var members = new HashSet<string>(StringComparer.Ordinal) { message.Name, "MessageID", "IsInitialized", "SerializedSize", "CalcSerializedSize", "WriteTo", "MergeFrom", "ToByteArray", "memoizedSerializedSize" };
            foreach (var field in message.Fields)
            {
                if (field.IsRecord && !records.Contains(field.Type))
                    throw Fault(field.Line, $"{message.Name}.{field.Property}: \"{field.Type}\" is neither a scalar type nor a record");
                if (field.IsRepeated)
                {
                    if (!field.Property.EndsWith(ListSuffix, StringComparison.Ordinal) || field.Property.Length == ListSuffix.Length)
                        throw Fault(field.Line, $"{message.Name}.{field.Property}: a repeated field's property ends in \"{ListSuffix}\"");
                    if (!field.IsRecord && field.Type != "int32")
                        throw Fault(field.Line, $"{message.Name}.{field.Property}: repeated {field.Type} is not supported");
                }
                else if (field.IsRecord && field.Label != FieldLabel.Required)
                {
                    throw Fault(field.Line, $"{message.Name}.{field.Property}: a singular record field must be required");
                }
                var names = field.IsRepeated
                    ? new[] { field.Property, field.ValueMember }
                    : new[] { field.Property, field.HasProperty, field.ValueMember, field.FlagMember };
                foreach (var member in names)
                {
                    if (!members.Add(member))
                        throw Fault(field.Line, $"{message.Name}: the member name {member} is used twice");
                }
            }
        }
    }

    private static int ParseNumber(string cell, int line, string what)
    {
        if (!int.TryParse(cell, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            throw Fault(line, $"bad {what} \"{cell}\"");
        return value;
    }

    private static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsAsciiLetter(s[0]) || s[0] == '_') && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    private static SchemaException Fault(int line, string message) => new($"messages.schema line {line}: {message}");
}
