using System.Collections;
using System.Reflection;

namespace OrvGame.LocalServer.Accounts;

/// <summary>
/// What a read account file must hold before its account is served: every field that is not marked optional
/// present and not null, no null in a list, and a password hash whose rounds are within reason (a count of 2^31
/// would hold a login for hours). A file that fails is refused as its account's, never half used.
/// </summary>
internal static class AccountCheck
{
    public const int MIN_ITERATIONS = 10_000;
    public const int MAX_ITERATIONS = 1_000_000;

    private static readonly object gate = new();
    private static readonly NullabilityInfoContext nullability = new();

    /// <summary>The first damaged field and what is wrong with it, or null when the record is whole.</summary>
    public static string? Damage(AccountRecord record)
    {
        string? missing = NullField(record, "$");
        if (missing != null)
            return missing + " is null";
        if (record.Account.Length == 0)
            return "$.Account is empty";
        int rounds = record.Password.Iterations;
        if (rounds is < MIN_ITERATIONS or > MAX_ITERATIONS)
            return "$.Password.Iterations is " + rounds + ", outside " + MIN_ITERATIONS + ".." + MAX_ITERATIONS;
        return null;
    }

    /// <summary>The path of the first null where the stored form allows none.</summary>
    private static string? NullField(object value, string path)
    {
        foreach (var property in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (property.PropertyType.IsValueType || property.GetIndexParameters().Length > 0)
                continue;
            string at = path + "." + property.Name;
            object? field = property.GetValue(value);
            if (field == null)
            {
                if (Optional(property))
                    continue;
                return at;
            }
            if (field is string)
                continue;
            string? inner = field is IList list ? NullElement(list, at) : NullField(field, at);
            if (inner != null)
                return inner;
        }
        return null;
    }

    private static string? NullElement(IList list, string path)
    {
        for (int i = 0; i < list.Count; i++)
        {
            string at = path + "[" + i + "]";
            object? element = list[i];
            if (element == null)
                return at;
            if (element is string || element.GetType().IsValueType)
                continue;
            string? inner = NullField(element, at);
            if (inner != null)
                return inner;
        }
        return null;
    }

    private static bool Optional(PropertyInfo property)
    {
        lock (gate)
            return nullability.Create(property).ReadState == NullabilityState.Nullable;
    }
}
