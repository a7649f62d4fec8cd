using System;
using System.Collections;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using CsCheck;
using OrvGame.Message;

namespace OrvGame.Fuzz;

/// <summary>
/// Whole messages of one id with every field filled, for mutations to start from bodies a parser takes. Numbers
/// come from a pool (table keys, small counts, the edges of their types), so requests reach the rules behind the
/// parser rather than stopping at an unknown key.
/// </summary>
public static class ValidBodies
{
    private static readonly long[] Edges = { 0, 1, 2, 3, 5, -1, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue, 99, 100, 1000 };

    public static Gen<byte[]> For(int id, IReadOnlyList<int> keys) =>
        Gen.Int.Select(seed =>
        {
            var message = MsgParser.Create(id) ?? throw new ArgumentException("no message of id " + id);
            Fill(message, new Random(seed), keys, 0);
            // A record too deep to fill leaves a required field unset: such a message goes as noise.
            return message.IsInitialized ? message.ToByteArray() : Array.Empty<byte>();
        });

    /// <summary>The first cells of the table files in a folder: every table key the sample data has.</summary>
    public static int[] TableKeys(string folder) => System.IO.Directory.GetFiles(folder, "*.txt")
        .SelectMany(System.IO.File.ReadLines)
        .Select(line => line.Split('\t')[0])
        .Select(cell => int.TryParse(cell, out var key) ? key : 0)
        .Where(key => key != 0).Distinct().OrderBy(k => k).ToArray();

    private static long Number(Random random, IReadOnlyList<int> keys) => random.Next(4) switch
    {
        0 => Edges[random.Next(Edges.Length)],
        1 => random.Next(-2, 40),
        _ => keys.Count > 0 ? keys[random.Next(keys.Count)] : random.Next(),
    };

    private static object? Value(Type type, Random random, IReadOnlyList<int> keys, int depth)
    {
        if (type == typeof(int)) return unchecked((int)Number(random, keys));
        if (type == typeof(long)) return Number(random, keys);
        if (type == typeof(uint)) return unchecked((uint)Number(random, keys));
        if (type == typeof(ulong)) return unchecked((ulong)Number(random, keys));
        if (type == typeof(bool)) return random.Next(2) == 1;
        if (type == typeof(float)) return (float)Number(random, keys);
        if (type == typeof(double)) return (double)Number(random, keys);
        if (type == typeof(string)) return random.Next(3) switch { 0 => "", 1 => "help", _ => "ai " + Number(random, keys) + " " + random.Next(1, 5) };
        if (type == typeof(Google.Protobuf.ByteString)) return Google.Protobuf.ByteString.CopyFrom(new byte[random.Next(4)]);
        if (typeof(MessageBase).IsAssignableFrom(type))
        {
            var record = (MessageBase)Activator.CreateInstance(type)!;
            Fill(record, random, keys, depth + 1);
            return record;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            var count = depth > 3 ? 0 : random.Next(4);
            for (var i = 0; i < count; i++)
                if (Value(type.GetGenericArguments()[0], random, keys, depth + 1) is { } item)
                    list.Add(item);
            return list;
        }
        return null;
    }

    private static void Fill(MessageBase message, Random random, IReadOnlyList<int> keys, int depth)
    {
        foreach (var property in message.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanWrite || property.GetIndexParameters().Length > 0)
                continue;
            var type = Nullable.GetUnderlyingType(property.PropertyType) ?? property.PropertyType;
            if (Value(type, random, keys, depth) is { } value)
                property.SetValue(message, value);
        }
    }
}
