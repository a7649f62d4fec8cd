using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;
using HotfixBridge;
using Zorvane.Hotfix;

/// <summary>
/// Prepares a domain for a game module loaded from a file, after the load and before the module's entry: the
/// callback signatures, the adaptors of the framework bases in their fixed order, and the value binders.
/// </summary>
public static class HotfixRuntimeControl
{
    public static void InitHotfixRuntime(HotfixDomain domain)
    {
        InitDelegate(domain);
        InitAdaptor(domain);
        RegisterValueTypeBinder(domain);
    }

    /// <summary>
    /// The event bus's listeners, the asset loader's completions, the drag handlers of buttons and the
    /// connection's callback.
    /// </summary>
    public static void InitDelegate(HotfixDomain domain)
    {
        domain.DelegateManager.RegisterMethodDelegate<object>();
        domain.DelegateManager.RegisterMethodDelegate<EngineObject>();
        domain.DelegateManager.RegisterMethodDelegate<int, PointerEventData>();
        domain.DelegateManager.RegisterMethodDelegate<int, int, byte[]>();
    }

    public static void InitAdaptor(HotfixDomain domain)
    {
        foreach (var adaptor in Adaptors())
            domain.RegisterCrossBindingAdaptor(adaptor);
    }

    public static void RegisterValueTypeBinder(HotfixDomain domain)
    {
        domain.RegisterValueTypeBinder(typeof(Vector3), new ValueTypeBinder<Vector3>());
        domain.RegisterValueTypeBinder(typeof(Quaternion), new ValueTypeBinder<Quaternion>());
        domain.RegisterValueTypeBinder(typeof(Vector2), new ValueTypeBinder<Vector2>());
    }

    /// <summary>Appends the adapted framework bases, in registration order.</summary>
    public static void RegisterAdapter(List<Type> types)
    {
        foreach (var adaptor in Adaptors())
            types.Add(adaptor.BaseCLRType);
    }

    // The order of registration; the scene base comes last so the module's scenes work too.
    private static IEnumerable<CrossBindingAdaptor> Adaptors() => new CrossBindingAdaptor[]
    {
        new ComponentAdapter(),
        new GameAppAdapter(),
        new GameCAdapter(),
        new EventDefineAdapter(),
        new EventManagerAdapter(),
        new BaseDataAdapter(),
        new GameFactoryControlAdapter(),
        new ManagerBaseAdapter(),
        new BattleUIUtilAdapter(),
        new BattleDataAdapter(),
        new SceneBaseAdapter(),
    };
}
