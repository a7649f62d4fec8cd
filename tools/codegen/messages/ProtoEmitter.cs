namespace OrvGame.Codegen.Messages;

/// <summary>
/// Writes the schema as a proto2 file, for the benchmark that compares our classes with the library's
/// generated code for the same messages.
/// </summary>
internal static class ProtoEmitter
{
    public static string Proto(Schema schema)
    {
        var w = new CodeWriter();
        w.Line("// Made by tools/codegen/messages from messages.schema: change the schema and run the generator.");
        w.Line("syntax = \"proto2\";");
        w.Line();
        w.Line("package orvgame.bench;");
        w.Line();
        w.Line("option csharp_namespace = \"ProtocolBench.Generated\";");
        foreach (var message in schema.Messages)
        {
            w.Line();
            w.Open($"message {message.Name}");
            foreach (var field in message.Fields)
            {
                string label = field.Label.ToString().ToLowerInvariant();
                w.Line($"{label} {field.Type} {field.FieldName} = {field.Number};");
            }
            w.Close();
        }
        return w.ToString();
    }
}
