using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane;
using Zorvane.Asset.Runtime;
using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Base of every panel. The UI manager wakes it once with its template instance (<see cref="Awake"/>), and
    /// opens (<see cref="Init"/>) and closes (<see cref="Release"/>) it. While open it has a loader of its own, a
    /// per-frame <see cref="Update"/>, delayed calls on unscaled time and event subscriptions that the close drops.
    /// </summary>
    public class UIPanelBase
    {
        /// <summary>A pending delayed call; <see cref="delayTime"/> is what remains of its delay.</summary>
        public class CallLaterData
        {
            public Action<int> func = null!;
            public int param;
            public float delayTime;
        }

        public const string SafeAreaName = "SafeArea";
        public const string SafeBGName = "SafeBG";

        public int uiPanelID;
        public SceneObject? panelObject;
        public Transform? transform;
        public Dictionary<string, EngineObject?> member = new Dictionary<string, EngineObject?>();
        public AssetsLoader? assetsLoader;
        public LuaBehaviour? behaviour;
        public Camera? mainCamera;
        public Camera? uiCamera;
        public List<CallLaterData> actionList = new List<CallLaterData>();
        public Dictionary<int, List<Action<object>>>? listeners;
        public int operationIndex;

        private bool updateRegistered;
        private HashSet<string>? reportedMembers;
        // The tweens the opening animation runs on.
        private readonly List<ZVTween> opening = new List<ZVTween>();
        // The events that bring what this open asked the server for, until each has come.
        private readonly HashSet<int> awaited = new HashSet<int>();

        // Sprite paths that named nothing, reported once each for the run.
        private static readonly HashSet<string> MissingSprites = new HashSet<string>(StringComparer.Ordinal);

        static UIPanelBase()
        {
            RuntimeStatics.Register(() =>
            {
                lock (MissingSprites)
                    MissingSprites.Clear();
            });
        }

        /// <summary>Keeps the template instance and reads its named members from its binder.</summary>
        public virtual void Awake(int uipanelId, object? obj)
        {
            uiPanelID = uipanelId;
            panelObject = obj as SceneObject;
            transform = panelObject?.Transform;
            behaviour = panelObject?.GetComponent<LuaBehaviour>();
            if (behaviour == null)
                return;
            behaviour.OnSafeScreen();
            foreach (var entry in behaviour.aObjs)
                if (entry != null && !string.IsNullOrEmpty(entry.name))
                    member[entry.name] = entry.obj;
        }

        /// <summary>
        /// The member of that name as the kind asked for; null, reported once per name, when the template lacks it
        /// or it is of another kind.
        /// </summary>
        public T? GetMember<T>(string name) where T : EngineObject
        {
            if (member.TryGetValue(name, out var obj) && obj is T typed && !obj.IsDestroyed)
                return typed;
            reportedMembers ??= new HashSet<string>(StringComparer.Ordinal);
            if (reportedMembers.Add(name))
            {
                if (obj == null)
                    Logman.LogErrorFormat("panel {0}: the template has no member \"{1}\"", uiPanelID, name);
                else
                    Logman.LogErrorFormat("panel {0}: member \"{1}\" is a {2}, not a {3}", uiPanelID, name, obj.GetType().Name, typeof(T).Name);
            }
            return null;
        }

        /// <summary>Opens: takes the panel's loader, registers the per-frame update and plays the opening animation.</summary>
        public virtual void Init(object[]? param)
        {
            if (panelObject != null)
                assetsLoader = AssetsLoaderManager.Instance.GetLoader(panelObject.Name);
            operationIndex = TimeDriver.instance.setUpdate(_OnUpdate);
            updateRegistered = true;
            FadeIn();
        }

        /// <summary>True while the opening animation plays.</summary>
        public bool IsOpening
        {
            get
            {
                foreach (var tween in opening)
                    if (EngineObject.IsAlive(tween) && tween.Running)
                        return true;
                return false;
            }
        }

        /// <summary>True while what this open asked the server for (<see cref="Ask"/>) has not come.</summary>
        public bool IsFilling => awaited.Count > 0;

        /// <summary>
        /// Asks the server for what the panel shows; the panel is filling until <paramref name="answerEvent"/>, which the
        /// answer raises, has come or the panel closes, so "UI shown" waits for the list the answer fills. Nothing is
        /// awaited without an open connection, which no answer would come on.
        /// </summary>
        protected void Ask(int answerEvent, Action<MsgGame> send)
        {
            if (HGameC.netManager is not { MsgGame: { } game } net)
                return;
            if (net.Connection is { IsConnected: true } && awaited.Add(answerEvent))
                AddEvent(answerEvent, _ => awaited.Remove(answerEvent));
            send(game);
        }

        /// <summary>The opening animation named by the catalogue row's fadeIn.</summary>
        public virtual void FadeIn()
        {
            opening.Clear();
            var row = UIManager.CatalogueRow(uiPanelID);
            if (row == null || transform == null)
                return;
            switch (row.fadeIn)
            {
                case 1:
                    FadeChild(SafeBGName, 0f);
                    FadeChild(SafeAreaName, 0.2f);
                    break;
                case 2:
                    var tween = TweenOn(transform);
                    // The pop curve stops short of its end value; the panel must end at its own size.
                    var root = transform;
                    tween.DoScale(root, new Vector3(1.03f), Vector3.One, EaseType.easeCustom2, 0.4f, 0f, _ => root.LocalScale = Vector3.One);
                    tween.DoAlpha(transform, 0f, 1f, EaseType.easeLinear, 0.3f, 0f, null);
                    break;
                case 3:
                    TweenOn(transform).DoLocalMove(transform, new Vector3(0f, 200f, 0f), Vector3.Zero, EaseType.easeLinear, 0.4f, 0f, null);
                    break;
            }
        }

        private void FadeChild(string name, float delay)
        {
            var child = transform?.Find(name);
            if (child == null)
                return;
            var group = child.SceneObject.GetComponent<AlphaGroup>() ?? child.SceneObject.AddComponent<AlphaGroup>();
            group.alpha = 0f;
            TweenOn(child).DoAlpha(child, 0f, 1f, EaseType.easeLinear, 0.2f, delay, null);
        }

        private ZVTween TweenOn(Transform node)
        {
            var tween = node.SceneObject.GetComponent<ZVTween>() ?? node.SceneObject.AddComponent<ZVTween>();
            opening.Add(tween);
            return tween;
        }

        /// <summary>Runs the delayed calls that are due (unscaled time), then <see cref="Update"/>.</summary>
        public virtual void _OnUpdate()
        {
            var delta = Time.UnscaledDeltaTime;
            var i = 0;
            while (i < actionList.Count)
            {
                var data = actionList[i];
                var remaining = data.delayTime - delta;
                if (remaining <= 0)
                {
                    // Out of the list before it runs, so a call that throws does not run again every frame.
                    actionList.RemoveAt(i);
                    try
                    {
                        data.func(data.param);
                    }
                    catch (Exception e)
                    {
                        Logman.LogException(e);
                    }
                    continue;
                }
                data.delayTime = remaining;
                i++;
            }
            Update();
        }

        /// <summary>Per-frame work of a panel; runs only while it is open.</summary>
        public virtual void Update()
        {
        }

        /// <summary>Closes this panel through the UI manager.</summary>
        public virtual void Close() => HGameC.uiManager?.CloseUI(uiPanelID);

        /// <summary>Undoes an open: gives the loader back, drops the per-frame update and the event subscriptions.</summary>
        public virtual void Release()
        {
            if (assetsLoader != null)
            {
                AssetsLoaderManager.Instance.ReleaseLoader(assetsLoader);
                assetsLoader = null;
            }
            // Only a registration this panel made is cleared; the UI manager's id is never touched.
            if (updateRegistered)
            {
                TimeDriver.instance.clearUpdate(operationIndex);
                updateRegistered = false;
                operationIndex = -1;
            }
            ReleaseEvent();
            awaited.Clear();
        }

        /// <summary>Loads a sprite by name (".png" added when the name has none) through the panel's loader.</summary>
        public virtual void SetSprite(Image? image, string? spriteName)
        {
            if (image == null || string.IsNullOrEmpty(spriteName))
                return;
            if (!spriteName.Contains(".png", StringComparison.Ordinal))
                spriteName += ".png";
            var sprite = assetsLoader?.LoadSpriteSync(spriteName);
            if (sprite == null)
            {
                bool first;
                lock (MissingSprites)
                    first = MissingSprites.Add(spriteName);
                if (first)
                    Logman.LogErrorFormat("panel {0}: no sprite {1}", uiPanelID, spriteName);
            }
            image.sprite = sprite;
        }

        /// <summary>Calls func(param) once at least <paramref name="delayTime"/> seconds of unscaled open time have passed.</summary>
        public virtual void CallLater(Action<int> func, int param, float delayTime)
        {
            if (func == null)
                return;
            actionList.Add(new CallLaterData { func = func, param = param, delayTime = delayTime });
        }

        /// <summary>The UI camera's world point over a world position seen by the main camera; zero without the cameras.</summary>
        public virtual Vector3 WorldToUIWorldPos(Vector3 worldPos)
        {
            if (!FindCameras())
                return Vector3.Zero;
            var screen = mainCamera!.WorldToScreenPoint(worldPos);
            return uiCamera!.ScreenToWorldPoint(screen);
        }

        /// <summary>The UI camera's world point of a screen point, with z 0; zero without the cameras.</summary>
        public virtual Vector3 ScreenToWorldPoint(Vector3 screenPos)
        {
            if (!FindCameras())
                return Vector3.Zero;
            var world = uiCamera!.ScreenToWorldPoint(screenPos);
            world.Z = 0;
            return world;
        }

        private bool FindCameras()
        {
            if (mainCamera == null || mainCamera.IsDestroyed)
                mainCamera = Camera.main;
            if (uiCamera == null || uiCamera.IsDestroyed)
                uiCamera = Camera.allCameras.FirstOrDefault(c => c.Name == UIManager.UICameraName);
            return mainCamera != null && uiCamera != null;
        }

        /// <summary>Subscribes a listener until the next close or reopen.</summary>
        public virtual void AddEvent(int evtName, Action<object> listener)
        {
            if (listener != null)
                EventListeners.Add(ref listeners, GameC.eventManager, evtName, listener);
        }

        public virtual void ReleaseEvent() => EventListeners.RemoveAll(listeners, GameC.eventManager);

        /// <summary>Sets a text the template may lack.</summary>
        protected static void SetText(Text? text, string value)
        {
            if (text != null)
                text.text = value;
        }

        /// <summary>Icon and amount of a cost or reward entry (currency or item).</summary>
        public virtual void SetItemInfo(Image? quality, Image? icon, Text? valueText, DLongDataExInt data)
        {
            SetEntryIcon(data, quality, icon, null);
            if (valueText != null)
                valueText.text = NumberUtils.GetCurrencyString(data.value);
        }

        private void SetEntryIcon(DLongDataExInt data, Image? quality, Image? icon, Text? name)
        {
            if (data.exValue == CostRewardType.Currency)
                SetCurrencyIcon(data.key, quality, icon, name);
            else if (data.exValue == CostRewardType.Item)
                SetItemIcon(data.key, quality, icon, name);
        }

        public virtual void SetItemIcon(int itemId, Image? quality, Image? icon, Text? name)
        {
            var item = ItemTable.Get(itemId);
            if (item == null)
                return;
            SetIcons(item.quality, item.icon, item.name, quality, icon, name);
        }

        public virtual void SetCurrencyIcon(int itemId, Image? quality, Image? icon, Text? name)
        {
            var currency = currencyTable.Get(itemId);
            if (currency == null)
                return;
            SetIcons(currency.quality, currency.icon, currency.name, quality, icon, name);
        }

        private void SetIcons(int qualityKey, string iconPath, int nameKey, Image? quality, Image? icon, Text? name)
        {
            if (quality != null && ItemQualityTable.Get(qualityKey) is { } frame)
                SetSprite(quality, frame.icon);
            if (icon != null)
                SetSprite(icon, iconPath);
            if (name != null)
                name.text = languageTable.GetString(nameKey);
        }

        public virtual void SetSkillIcon(int skillId, Image? quality, Image? icon)
        {
            var skill = skillTable.Get(skillTable.K.skillId, skillId);
            if (skill == null)
                return;
            if (quality != null && SkillQualityTable.Get(skill.pauseUISkillDisplay) is { } frame)
                SetSprite(quality, frame.icon);
            if (icon != null)
                SetSprite(icon, skill.skillIcon);
        }

        /// <summary>Fills a cell ("Icon", "Value", optional "Name" and "Quality") with an entry; an item cost shows owned/needed.</summary>
        public void SetItemInfo(Transform? cell, DLongDataExInt data, bool isCost)
        {
            if (cell == null)
                return;
            var icon = cell.Find("Icon")?.SceneObject.GetComponent<Image>();
            var value = cell.Find("Value")?.SceneObject.GetComponent<Text>();
            var name = cell.Find("Name")?.SceneObject.GetComponent<Text>();
            var quality = cell.Find("Quality")?.SceneObject.GetComponent<Image>();
            SetEntryIcon(data, quality, icon, name);
            if (value == null)
                return;
            if (isCost && data.exValue == CostRewardType.Item)
            {
                var owned = HGameC.player?.bagPart?.getNumByType(data.key) ?? 0;
                var format = owned < data.value
                    ? "<color=#ff0000>{0}</color><color=#59463a>/{1}</color>"
                    : "<color=#058214>{0}</color><color=#59463a>/{1}</color>";
                value.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, owned, data.value);
            }
            else if (isCost && data.exValue != CostRewardType.Currency)
            {
                // Neither currency nor item: the text stays as it was.
            }
            else
            {
                value.text = NumberUtils.GetCurrencyString(data.value);
            }
        }

        /// <summary>Gives the n-th entry with a key above 0 to the n-th child and hides the children left over.</summary>
        public void SetItemGroup(Transform? container, DLongDataExInt[]? dataArray, bool isCost)
        {
            if (container == null)
                return;
            var n = 0;
            if (dataArray != null)
            {
                foreach (var entry in dataArray)
                {
                    if (entry == null || entry.key <= 0 || n >= container.ChildCount)
                        continue;
                    var child = container.GetChild(n++);
                    child.SceneObject.SetActive(true);
                    SetItemInfo(child, entry, isCost);
                }
            }
            for (var i = n; i < container.ChildCount; i++)
                container.GetChild(i).SceneObject.SetActive(false);
        }

        /// <summary>The close button's handler.</summary>
        public virtual void OnClose(object? obj) => Close();
    }
}
