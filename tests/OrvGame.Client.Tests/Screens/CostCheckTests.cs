/*
 * Two tests read the client assembly's IL through reflection, so they judge what its methods hold
 * and call without running a screen. AllTypes and Methods supply the method bodies, Operands walks
 * each body and hands out its string and method tokens, and the tests resolve those tokens through
 * the method's own module. Outermost credits nested code to the class that encloses it.
 */
using System.Reflection;
using System.Reflection.Emit;
using Hotfix;

namespace OrvGame.Client.Tests.Screens;

/// <summary>
/// The shortage tip and the check before it have one home: a screen that keeps its own copy shows the same text
/// today and drifts the day one of them changes, so the compiled client is read for copies.
/// </summary>
public sealed class CostCheckTests
{
    private static readonly Assembly Client = typeof(CostCheck).Assembly;

    [Fact]
    public void Only_CostCheck_holds_the_shortage_text()
    {
        // Code nested inside CostCheck counts as CostCheck and is no copy. The opcode is compared
        // first because ResolveString accepts only a string token.
        var holders = AllTypes(Client)
            .Where(t => Outermost(t) != typeof(CostCheck))
            .SelectMany(t => Methods(t).Where(m => Operands(m).Any(o => o.Op == OpCodes.Ldstr && m.Module.ResolveString(o.Token) == CostCheck.SHORT_TIP)))
            .Select(m => m.DeclaringType!.FullName + "." + m.Name)
            .ToList();
        Assert.True(holders.Count == 0, "the shortage text copied into " + string.Join(", ", holders));
    }

    [Fact]
    public void The_talent_upgrade_checks_its_price_through_CostCheck_alone()
    {
        var panel = AllTypes(Client).Where(t => Outermost(t) == typeof(TalentDetailPanel)).SelectMany(Methods).ToList();
        // The declaring type's generic arguments go along because a token inside a generic type
        // can refer to that type's parameters.
        var called = panel.SelectMany(m => Operands(m)
                .Where(o => o.Op == OpCodes.Call || o.Op == OpCodes.Callvirt)
                .Select(o => m.Module.ResolveMethod(o.Token, m.DeclaringType!.GetGenericArguments(), null)))
            .ToList();
        Assert.Contains(called, c => c?.DeclaringType == typeof(CostCheck) && c.Name == nameof(CostCheck.Short));
        Assert.DoesNotContain(called, c => c?.DeclaringType == typeof(global::Player) && c.Name == nameof(global::Player.CheckCostItemValue));
    }

    private static IEnumerable<Type> AllTypes(Assembly assembly)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // Types holds null for each type that failed to load; OfType below drops those, so the
            // rest can still be searched.
            types = e.Types;
        }
        return types.OfType<Type>();
    }

    private static Type Outermost(Type t)
    {
        while (t.DeclaringType != null)
            t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly keeps an inherited method from being read again under each subclass.
    /// </summary>
    private static IEnumerable<MethodBase> Methods(Type t) =>
        t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Cast<MethodBase>()
            .Concat(t.GetConstructors(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly));

    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(c => c.Value);

    /// <summary>Each instruction of a method with a metadata token operand, walked opcode by opcode.</summary>
    private static IEnumerable<(OpCode Op, int Token)> Operands(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
            yield break;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE opens a two-byte opcode: FE 01 becomes (short)0xFE01, which is -511, the signed
            // form in which OpCode.Value keys it in Codes.
            if (value == 0xFE)
                value = (short)(0xFE00 | il[at++]);
            var op = Codes[value];
            // The size must be exact, or the walk would take operand bytes for opcodes. A switch
            // holds a count and that many four-byte targets, so three targets take 4 + 4 * 3 = 16
            // bytes.
            var size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineString or OperandType.InlineMethod)
                yield return (op, BitConverter.ToInt32(il, at));
            at += size;
        }
    }
}
