using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Zorvane
{
    /// <summary>
    /// A panel template's widget binder: its named members (<see cref="aObjs"/>), pools of clones of its template
    /// objects (<see cref="cloneGos"/>), and click and input bindings that play the click sound first.
    /// </summary>
    public class LuaBehaviour : Component
    {
        /// <summary>One authored member: its name and the object or component it names.</summary>
        [Serializable]
        public class LuaObjFeild
        {
            public string name = "";
            public EngineObject? obj;
        }

        /// <summary>The sound of a control without its own <see cref="AudioComponent"/>.</summary>
        public const int DefaultAudioId = 1;

        /// <summary>1: pooled objects are shown and hidden by their scale; anything else: by their active flag.</summary>
        public int poolType = 1;

        public List<LuaObjFeild> cloneGos = new List<LuaObjFeild>();

        [NonSerialized] public Dictionary<string, ObjectPool>? pools;

        [NonSerialized] public Dictionary<string, List<SceneObject>> usedObjs = new Dictionary<string, List<SceneObject>>();

        public List<LuaObjFeild> aObjs = new List<LuaObjFeild>();

        protected override void Awake()
        {
            BuildPools();
        }

        private void BuildPools()
        {
            if (cloneGos == null || cloneGos.Count == 0)
                return;
            pools = new Dictionary<string, ObjectPool>();
            foreach (var entry in cloneGos)
            {
                if (entry?.obj is not SceneObject template || template.IsDestroyed)
                {
                    Logman.LogErrorFormat("{0}: pool template \"{1}\" is not a scene object, skipped", Name, entry?.name ?? "");
                    continue;
                }
                // Pools and in-use lists share one key, the object's own name.
                var key = template.Name;
                pools[key] = poolType == 1
                    ? new ObjectPool(template, o => o.Transform.LocalScale = Vector3.One, o => o.Transform.LocalScale = Vector3.Zero)
                    : new ObjectPool(template, o => o.SetActive(true), o => o.SetActive(false));
                usedObjs[key] = new List<SceneObject>();
            }
        }

        /// <summary>The member of that name as the kind asked for; null when the template has none such.</summary>
        public T? Member<T>(string name) where T : EngineObject
        {
            foreach (var entry in aObjs)
                if (entry != null && entry.name == name && entry.obj is T typed && !typed.IsDestroyed)
                    return typed;
            return null;
        }

        /// <summary>Binds the button's click to the click sound, then handler(param); replaces its other click listeners.</summary>
        public void AddClick(Button? button, Action<object?>? handler, object? param = null)
        {
            if (button == null || handler == null)
                return;
            var audioId = AudioComponent.IdOf(button.SceneObject);
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() =>
            {
                ClickSound.Play(audioId);
                handler(param);
            });
        }

        /// <summary>As <see cref="AddClick"/> for a text, whose object gets a button when it has none.</summary>
        public void AddTextClick(Text? text, Action<object?>? handler, object? param = null)
        {
            if (text == null || handler == null)
                return;
            var button = text.GetComponent<Button>() ?? text.SceneObject.AddComponent<Button>();
            AddClick(button, handler, param);
        }

        /// <summary>Hands the field's new text to the handler; replaces its other value-changed listeners.</summary>
        public void AddInputFieldValueChanged(InputField? field, Action<string>? handler)
        {
            if (field == null || handler == null)
                return;
            field.onValueChanged.RemoveAllListeners();
            field.onValueChanged.AddListener(text => handler(text));
        }

        /// <summary>The safe-area members ("SafeArea", "SafeBG") are laid out by the template; nothing to change.</summary>
        public void OnSafeScreen()
        {
        }

        /// <summary>An object from the pool of that name, recorded as in use; null when there is no such pool.</summary>
        public SceneObject? GetGoByName(string key)
        {
            if (pools == null || key == null || !pools.TryGetValue(key, out var pool))
                return null;
            var obj = pool.Get();
            if (!usedObjs.TryGetValue(key, out var used))
                usedObjs[key] = used = new List<SceneObject>();
            used.Add(obj);
            return obj;
        }

        /// <summary>The pool of that name, or null.</summary>
        public ObjectPool? GetPool(string key) =>
            pools != null && key != null && pools.TryGetValue(key, out var pool) ? pool : null;

        /// <summary>Gives every in-use object back to its pool.</summary>
        public void ReleaseGos()
        {
            if (pools == null)
                return;
            foreach (var (key, used) in usedObjs)
            {
                if (!pools.TryGetValue(key, out var pool))
                    continue;
                foreach (var obj in used)
                    if (!obj.IsDestroyed)
                        pool.Release(obj);
                used.Clear();
            }
        }

        public void ClearAll()
        {
        }
    }
}
