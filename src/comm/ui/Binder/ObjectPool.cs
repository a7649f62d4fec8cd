using System;
using System.Collections.Generic;
using Engine;

namespace Zorvane
{
    /// <summary>
    /// Clones of one template object, handed out and given back. The template itself is the first object out.
    /// Given-back objects wait under one holding parent (the parent of the template's authored parent), so
    /// get/release cycles never walk an object up the tree.
    /// </summary>
    public class ObjectPool
    {
        private readonly Stack<SceneObject> m_Stack = new Stack<SceneObject>();
        private readonly HashSet<SceneObject> pooled = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        private readonly SceneObject cloneGo;
        private readonly Transform? holder;
        private readonly Action<SceneObject>? m_ActionOnGet;
        private readonly Action<SceneObject>? m_ActionOnRelease;

        public ObjectPool(SceneObject template, Action<SceneObject>? actionOnGet, Action<SceneObject>? actionOnRelease)
        {
            cloneGo = template ?? throw new ArgumentNullException(nameof(template));
            m_ActionOnGet = actionOnGet;
            m_ActionOnRelease = actionOnRelease;
            holder = template.Transform.Parent?.Parent;
            Release(template);
        }

        /// <summary>The template the pool clones.</summary>
        public SceneObject Template => cloneGo;

        /// <summary>How many objects wait in the pool.</summary>
        public int CountInactive => m_Stack.Count;

        /// <summary>The parent that given-back objects (and new clones) are put under.</summary>
        public Transform? Holder => holder;

        public SceneObject Get()
        {
            SceneObject element;
            if (m_Stack.Count > 0)
            {
                element = m_Stack.Pop();
                pooled.Remove(element);
            }
            else
            {
                element = EngineObject.Instantiate(cloneGo, cloneGo.Transform.Parent, false);
            }
            m_ActionOnGet?.Invoke(element);
            return element;
        }

        /// <summary>Puts an object back; one already in the pool is refused (it would be handed out twice).</summary>
        public void Release(SceneObject element)
        {
            if (element == null)
                return;
            if (pooled.Contains(element))
            {
                Logman.LogError("Internal error. Trying to destroy object that is already released to pool.");
                return;
            }
            m_ActionOnRelease?.Invoke(element);
            if (element.Transform.Parent != holder)
                element.Transform.SetParent(holder, true);
            m_Stack.Push(element);
            pooled.Add(element);
        }
    }
}
