using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Reflection;
using System.Runtime.Loader;

namespace Zorvane.Hotfix
{
    /// <summary>
    /// The domain a game module is loaded into from a separately built assembly: a load context of its own whose
    /// references resolve to the client and engine already loaded (one <c>GameApp</c> type for both sides), the
    /// registers the bridge fills before the module's entry runs, and a static call by type and method name.
    /// Module classes derive from framework classes as any .NET class does, so the runtime's own dispatch
    /// reaches their overrides.
    /// </summary>
    public sealed class HotfixDomain
    {
        private readonly ModuleLoadContext context = new ModuleLoadContext();
        private readonly List<CrossBindingAdaptor> adaptors = new List<CrossBindingAdaptor>();
        private readonly List<KeyValuePair<Type, ValueTypeBinder>> binders = new List<KeyValuePair<Type, ValueTypeBinder>>();

        public DelegateManager DelegateManager { get; } = new DelegateManager();

        /// <summary>The loaded module, or null before a load.</summary>
        public Assembly? Module { get; private set; }

        public IReadOnlyList<CrossBindingAdaptor> Adaptors => adaptors;

        public IReadOnlyList<KeyValuePair<Type, ValueTypeBinder>> ValueTypeBinders => binders;

        /// <summary>
        /// Loads the module from its file's bytes and, when there is one, its symbol file's. A bad image fails with
        /// <see cref="BadImageFormatException"/>; a second module is refused.
        /// </summary>
        public void LoadAssembly(Stream module, Stream? symbols)
        {
            if (Module != null)
                throw new InvalidOperationException("a game module is already loaded into this domain");
            Module = symbols == null ? context.LoadFromStream(module) : context.LoadFromStream(module, symbols);
        }

        /// <summary>The module's class of that full name, or null.</summary>
        public Type? GetType(string fullName) => Module?.GetType(fullName, throwOnError: false);

        /// <summary>One adaptor per framework base; registering a base twice is refused.</summary>
        public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
        {
            if (adaptor == null)
                throw new ArgumentNullException(nameof(adaptor));
            if (adaptors.Any(a => a.BaseCLRType == adaptor.BaseCLRType))
                throw new InvalidOperationException("an adaptor for " + adaptor.BaseCLRType.FullName + " is already registered");
            adaptors.Add(adaptor);
        }

        public void RegisterValueTypeBinder(Type type, ValueTypeBinder binder)
        {
            if (!type.IsValueType || binder.ValueType != type)
                throw new ArgumentException("a value binder binds its own value type: " + type.FullName);
            binders.Add(new KeyValuePair<Type, ValueTypeBinder>(type, binder));
        }

        /// <summary>The adaptor through which framework code meets objects of a module class, or null.</summary>
        public CrossBindingAdaptor? AdaptorFor(Type moduleType) =>
            adaptors.Where(a => a.BaseCLRType.IsAssignableFrom(moduleType))
                .OrderByDescending(a => Depth(a.BaseCLRType)).FirstOrDefault();

        private static int Depth(Type type)
        {
            var depth = 0;
            for (var t = type; t != null; t = t.BaseType)
                depth++;
            return depth;
        }

        /// <summary>
        /// Calls a public static method of the module with no object, by its class and method name; a missing class
        /// or method fails with <see cref="MissingMethodException"/>, and a failure inside the method reaches the
        /// caller as itself.
        /// </summary>
        public object? Invoke(string type, string method, object? instance, params object?[] args)
        {
            var found = FindStatic(type, method, args.Length)
                ?? throw new MissingMethodException(type, method);
            try
            {
                return found.Invoke(instance, args);
            }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
                throw;
            }
        }

        /// <summary>The public static method of the module by class and name with that many parameters, or null.</summary>
        public MethodInfo? FindStatic(string type, string method, int parameters) =>
            GetType(type)?.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .FirstOrDefault(m => m.Name == method && m.GetParameters().Length == parameters);

        /// <summary>Resolves the module's references to the assemblies the client already runs on.</summary>
        private sealed class ModuleLoadContext : AssemblyLoadContext
        {
            public ModuleLoadContext() : base("hotfix", isCollectible: false)
            {
            }

            protected override Assembly? Load(AssemblyName name)
            {
                foreach (var loaded in Default.Assemblies)
                {
                    if (AssemblyName.ReferenceMatchesDefinition(name, loaded.GetName()))
                        return loaded;
                }
                // Anything else comes from the default context's own probing.
                return null;
            }
        }
    }

    /// <summary>The callback signatures module functions may be handed to framework code as.</summary>
    public sealed class DelegateManager
    {
        private readonly List<Type[]> signatures = new List<Type[]>();

        public IReadOnlyList<Type[]> Signatures => signatures;

        public void RegisterMethodDelegate<T1>() => signatures.Add(new[] { typeof(T1) });

        public void RegisterMethodDelegate<T1, T2>() => signatures.Add(new[] { typeof(T1), typeof(T2) });

        public void RegisterMethodDelegate<T1, T2, T3>() => signatures.Add(new[] { typeof(T1), typeof(T2), typeof(T3) });
    }

    /// <summary>
    /// Describes one framework base class module classes derive from, and the overridable operations framework
    /// code calls on it, in the base's slot order. On .NET a module object is an object of that base, so
    /// every overridable operation, listed or not, reaches the module's override.
    /// </summary>
    public abstract class CrossBindingAdaptor
    {
        public abstract Type BaseCLRType { get; }

        public abstract IReadOnlyList<string> Operations { get; }

        public override string ToString() => GetType().Name + " (" + BaseCLRType.FullName + ")";
    }

    /// <summary>Lets a value type pass between module and framework as a plain value.</summary>
    public abstract class ValueTypeBinder
    {
        public abstract Type ValueType { get; }
    }

    public sealed class ValueTypeBinder<T> : ValueTypeBinder where T : struct
    {
        public override Type ValueType => typeof(T);
    }
}
