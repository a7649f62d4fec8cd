using System;
using Engine;
using Engine.Ui;
using Zorvane;

namespace Hotfix
{
    /// <summary>The tab buttons under a "Tabs" container, child i for tab type <see cref="BagTabType.list"/>[i].</summary>
    public static class TabBar
    {
        /// <summary>The widgets of one tab button.</summary>
        public class Tab
        {
            public Image? selected;
            public Text? text;
            public int tabType;
        }

        /// <summary>Fills the tab's shared widgets from the button: its "Selected" image (its object shown) and its label "Text".</summary>
        public static T Make<T>(Transform tab, int type) where T : Tab, new()
        {
            var selected = tab.Find("Selected");
            selected?.SceneObject.SetActive(true);
            return new T
            {
                selected = selected?.SceneObject.GetComponent<Image>(),
                text = tab.Find("Text")?.SceneObject.GetComponent<Text>(),
                tabType = type,
            };
        }

        /// <summary>The chosen tab's "Selected" image on and its label in <paramref name="chosen"/>; the others off, in <paramref name="normal"/>.</summary>
        public static void ShowChosen(Tab?[] tabs, int selectedTab, Color chosen, Color normal)
        {
            foreach (var tab in tabs)
            {
                if (tab == null)
                    continue;
                var on = tab.tabType == selectedTab;
                if (tab.selected != null)
                    tab.selected.Enabled = on;
                if (tab.text != null)
                    tab.text.color = on ? chosen : normal;
            }
        }

        /// <summary>
        /// One slot per child; each child that has a tab type gets its click bound to <paramref name="onClick"/> with
        /// that type and its record made. A container with fewer children binds those it has.
        /// </summary>
        public static T?[] Bind<T>(SceneObject? tabs, LuaBehaviour? behaviour, Action<object?> onClick, Func<Transform, int, T> make, string panel)
            where T : Tab
        {
            var count = tabs?.Transform.ChildCount ?? 0;
            var datas = new T?[count];
            var types = BagTabType.list;
            if (count < types.Length)
                Logman.LogErrorFormat("{0}: \"Tabs\" has {1} children for {2} tabs", panel, count, types.Length);
            for (var i = 0; i < count && i < types.Length; i++)
            {
                var tab = tabs!.Transform.GetChild(i);
                behaviour?.AddClick(tab.SceneObject.GetComponent<Button>(), onClick, types[i]);
                datas[i] = make(tab, types[i]);
            }
            return datas;
        }
    }
}
