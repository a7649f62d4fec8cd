using System;
using System.Collections.Generic;
using Engine;

namespace Hotfix
{
    /// <summary>
    /// Opens and closes the game's panels by id. For now it keeps only which ids are open: the panel
    /// objects themselves (catalogue rows, templates, layers, the cache) come with the panel catalogue.
    /// </summary>
    public class UIManager : ManagerBase
    {
        private readonly HashSet<int> open = new HashSet<int>();

        /// <summary>The UI root the panels go under.</summary>
        public SceneObject? UIRoot { get; private set; }

        public virtual void Init(SceneObject root)
        {
            UIRoot = root;
        }

        /// <summary>True while the panel of that id is open.</summary>
        public virtual bool IsOpen(int panelId) => open.Contains(panelId);

        /// <summary>The open panel of that id, or null.</summary>
        public virtual object? GetUIPanel(int panelId) => open.Contains(panelId) ? panelId : null;

        /// <summary>Opens a panel with its parameters; the completion gets the panel once it is open.</summary>
        public virtual void OpenUI(int panelId, Action<object>? callback = null, object[]? param = null)
        {
            open.Add(panelId);
        }

        public virtual object? OpenUISync(int panelId, object[]? param = null)
        {
            open.Add(panelId);
            return panelId;
        }

        /// <summary>Closes the panel of that id; one that is not open changes nothing.</summary>
        public virtual void CloseUI(int panelId)
        {
            open.Remove(panelId);
        }
    }
}
