using System;
using System.Collections.Generic;
using System.Linq;
using Engine;
using Engine.Ui;
using Zorvane.Asset.Runtime;

namespace Hotfix
{
    /// <summary>
    /// Opens, layers and closes the panels by id. Each id has one panel object and one instance of its template
    /// for the run; a closed panel is parked whole under the inactive cache parent and taken from there at the
    /// next open. Within a layer the panel placed last is on top. An id whose first load is still running is
    /// pending: later opens of it wait for that load, and a close cancels it. Once the open panels have changed and a
    /// frame has drawn them loaded, past their openings and filled with what they asked the server for, "UI shown: ..."
    /// names them.
    /// </summary>
    public class UIManager : ManagerBase
    {
        public const string CachePoolName = "CaclePool";
        public const string UICameraName = "uiCamera";
        public const string ClickEffectName = "Fx_ui_pingmuanniu";
        public const string LoaderName = "UIManager";

        public Dictionary<int, UIPanelData> uiPanels = new Dictionary<int, UIPanelData>();
        public Dictionary<int, UIPanelData> uiCachePanels = new Dictionary<int, UIPanelData>();
        public Dictionary<int, UIPanelBase> uiPanelsInstance = new Dictionary<int, UIPanelBase>();
        public Dictionary<int, SceneObject> uiLayerDic = new Dictionary<int, SceneObject>();
        public SceneObject? mCachePool;
        public SceneObject? UIRoot;
        public RectTransform? UIRootRectTran;
        public Camera? uiCamera;
        public SceneObject? clickEffect;
        public RectTransform? clickEffectRectTran;
        public AssetsLoader? assetsLoader;
        public int actionUpdateIndex = -1;

        // Opens waiting for an id's first load, in call order; a close drops them.
        private readonly Dictionary<int, List<(Action<UIPanelBase>? OnComplete, object[]? Param)>> pending =
            new Dictionary<int, List<(Action<UIPanelBase>? OnComplete, object[]? Param)>>();

        // Set when panels opened, opened again or closed since "UI shown" was last logged; the frame whose update found
        // every open panel loaded, past its opening and filled, -1 while none has since.
        private bool shownDue;
        private int shownFrame = -1;

        public override void Update()
        {
            TellShown();
            if (Input.IsMobile)
            {
                if (Input.TouchCount > 0 && Input.Touches[0].Phase == TouchPhase.Began)
                    TouchBegin(Input.Touches[0].Position);
            }
            else if (Input.GetPointerButtonDown(0))
            {
                TouchBegin(Input.PointerPosition);
            }
        }

        private void PanelsChanged()
        {
            shownDue = true;
            shownFrame = -1;
        }

        /// <summary>
        /// "UI shown: A, B, ...", the open panels by name, once after panels opened or closed: in the frame after the
        /// one whose update found none loading, still in its opening or waiting for its list's data, so the picture on
        /// the screen holds them with their lists (the frame's layout runs before its cameras draw).
        /// </summary>
        private void TellShown()
        {
            if (!shownDue)
                return;
            if (pending.Count > 0 || AnyUnsettled())
            {
                shownFrame = -1;
                return;
            }
            if (shownFrame < 0)
            {
                shownFrame = Time.FrameCount;
                return;
            }
            if (Time.FrameCount == shownFrame)
                return;
            shownDue = false;
            const string Clone = "(Clone)";
            var names = uiPanels.Values.Select(p => p.panelObject?.Name ?? "panel " + p.uiPanelID)
                .Select(n => n.EndsWith(Clone, StringComparison.Ordinal) ? n[..^Clone.Length] : n);
            Logman.Log("UI shown: " + string.Join(", ", names));
        }

        private bool AnyUnsettled()
        {
            foreach (var open in uiPanels.Values)
                if (open.uiPanel.IsOpening || open.uiPanel.IsFilling)
                    return true;
            return false;
        }

        public virtual void TouchBegin(System.Numerics.Vector2 position)
        {
            if (clickEffect == null || clickEffectRectTran == null || UIRootRectTran == null)
                return;
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(UIRootRectTran, position, uiCamera, out var local))
                clickEffectRectTran.anchoredPosition = local;
            clickEffect.SetActive(false);
            clickEffect.SetActive(true);
        }

        // Deliberately empty: only the touch's begin shows the click effect; moves and ends change nothing.
        public virtual void TouchMove(System.Numerics.Vector2 position)
        {
        }

        public virtual void TouchEnd(System.Numerics.Vector2 position)
        {
        }

        /// <summary>Takes the UI root: the cache parent, the six layer roots, the UI camera, the click effect, the loader.</summary>
        public virtual void Init(SceneObject obj)
        {
            UIRoot = obj ?? throw new ArgumentNullException(nameof(obj));
            var root = obj.Transform;
            mCachePool = Child(root, CachePoolName);
            if (mCachePool == null)
            {
                mCachePool = new SceneObject(CachePoolName);
                mCachePool.Transform.SetParent(root, false);
            }
            // Parking under it is what hides a panel, so it is inactive whatever the template says.
            mCachePool.SetActive(false);

            for (var layer = UILayer.uiLayer1; layer <= UILayer.uiLayer6; layer++)
            {
                var layerObj = SceneObject.Create("UILayer" + layer, typeof(RectTransform));
                var rect = (RectTransform)layerObj.Transform;
                rect.anchorMin = System.Numerics.Vector2.Zero;
                rect.anchorMax = System.Numerics.Vector2.One;
                rect.offsetMin = System.Numerics.Vector2.Zero;
                rect.offsetMax = System.Numerics.Vector2.Zero;
                layerObj.Layer = obj.Layer;
                rect.SetParent(root, false);
                rect.offsetMin = System.Numerics.Vector2.Zero;
                rect.offsetMax = System.Numerics.Vector2.Zero;
                uiLayerDic[layer] = layerObj;
            }

            UIRootRectTran = root as RectTransform;
            uiCamera = Child(root, UICameraName)?.GetComponent<Camera>();
            if (uiCamera == null)
                Logman.LogError("UIManager: the UI root has no camera child \"" + UICameraName + "\"");
            clickEffect = Child(root, ClickEffectName);
            if (clickEffect == null)
            {
                Logman.LogError("UIManager: the UI root has no click effect \"" + ClickEffectName + "\"");
            }
            else
            {
                clickEffect.SetActive(false);
                clickEffectRectTran = clickEffect.Transform as RectTransform;
            }
            assetsLoader = AssetsLoaderManager.Instance.GetLoader(LoaderName);
            actionUpdateIndex = TimeDriver.instance.setUpdate(Update);
        }

        private static SceneObject? Child(Transform root, string name)
        {
            foreach (var child in root.Children)
                if (child.SceneObject.Name == name)
                    return child.SceneObject;
            return null;
        }

        /// <summary>Opens at once; the panel, or null when nothing could be opened.</summary>
        public virtual UIPanelBase? OpenUISync(int uiPanelID, object[]? param = null)
        {
            if (uiPanels.TryGetValue(uiPanelID, out var open))
            {
                PanelsChanged();
                open.uiPanel.Release();
                open.uiPanel.Init(param);
                return open.uiPanel;
            }
            if (!uiCachePanels.Remove(uiPanelID, out var record))
            {
                var row = Row(uiPanelID);
                if (row == null)
                    return null;
                var loaded = assetsLoader?.LoadAssetSync(row.resPath, true);
                if (loaded == null)
                {
                    Logman.LogErrorFormat("UIManager: panel {0} did not load: {1}", uiPanelID, row.resPath);
                    return null;
                }
                record = Wake(uiPanelID, loaded);
                if (record == null)
                    return null;
                if (uiPanels.ContainsKey(uiPanelID))
                    return record.uiPanel;
            }
            OpenUI(record, null, param);
            // A synchronous open settles an asynchronous one still loading.
            FlushPending(uiPanelID);
            return record.uiPanel;
        }

        /// <summary>Opens by id; the first open of an id loads its template asynchronously.</summary>
        public virtual void OpenUI(int uiPanelID, Action<UIPanelBase>? onComplete = null, object[]? param = null)
        {
            if (uiPanels.TryGetValue(uiPanelID, out var open))
            {
                PanelsChanged();
                open.uiPanel.Release();
                open.uiPanel.Init(param);
                onComplete?.Invoke(open.uiPanel);
                return;
            }
            if (uiCachePanels.Remove(uiPanelID, out var cached))
            {
                OpenUI(cached, onComplete, param);
                return;
            }
            if (pending.TryGetValue(uiPanelID, out var waiting))
            {
                waiting.Add((onComplete, param));
                return;
            }
            var row = Row(uiPanelID);
            if (row == null)
                return;
            if (assetsLoader == null)
            {
                Logman.LogErrorFormat("UIManager: panel {0} opened before Init", uiPanelID);
                return;
            }
            var list = new List<(Action<UIPanelBase>? OnComplete, object[]? Param)> { (onComplete, param) };
            pending[uiPanelID] = list;
            assetsLoader.LoadAssetASync(row.resPath, loaded => Loaded(uiPanelID, list, row.resPath, loaded), true);
        }

        private void Loaded(int uiPanelID, List<(Action<UIPanelBase>? OnComplete, object[]? Param)> list, string resPath, EngineObject? loaded)
        {
            var current = pending.TryGetValue(uiPanelID, out var p) && ReferenceEquals(p, list);
            if (current)
                pending.Remove(uiPanelID);
            if (loaded == null)
            {
                if (current)
                    Logman.LogErrorFormat("UIManager: panel {0} did not load: {1}", uiPanelID, resPath);
                return;
            }
            // Settled by a synchronous open meanwhile: the surplus instance goes back.
            if (uiPanels.ContainsKey(uiPanelID) || uiCachePanels.ContainsKey(uiPanelID))
            {
                assetsLoader?.UnLoadAsset(loaded);
                return;
            }
            var record = Wake(uiPanelID, loaded);
            if (record == null)
                return;
            if (!current)
            {
                // Closed while loading: parked for the next open, never shown.
                SetPanelCache(record);
                return;
            }
            var (first, firstParam) = list[0];
            OpenUI(record, first, firstParam);
            // Later opens of the same id behave as if they came after the load: a reopen each.
            for (var i = 1; i < list.Count && uiPanels.ContainsKey(uiPanelID); i++)
                OpenUI(uiPanelID, list[i].OnComplete, list[i].Param);
        }

        private void FlushPending(int uiPanelID)
        {
            if (!pending.Remove(uiPanelID, out var list))
                return;
            foreach (var (onComplete, param) in list)
                if (uiPanels.ContainsKey(uiPanelID))
                    OpenUI(uiPanelID, onComplete, param);
        }

        private UIPanelData? Wake(int uiPanelID, EngineObject loaded)
        {
            var record = GetUIPanelData(uiPanelID, loaded);
            if (record == null)
                assetsLoader?.UnLoadAsset(loaded);
            return record;
        }

        /// <summary>Shows a record: active, on top of its layer, open, then <c>Init</c> and the callback.</summary>
        public virtual void OpenUI(UIPanelData uiPanelData, Action<UIPanelBase>? onComplete, object[]? param)
        {
            var row = CatalogueRow(uiPanelData.uiPanelID);
            var obj = uiPanelData.panelObject;
            if (obj != null)
            {
                obj.SetActive(true);
                SetObjectLayer(obj, row?.layer ?? 0);
            }
            uiPanels[uiPanelData.uiPanelID] = uiPanelData;
            PanelsChanged();
            uiPanelData.uiPanel.Init(param);
            onComplete?.Invoke(uiPanelData.uiPanel);
        }

        /// <summary>Wakes a loaded template as the id's panel; null when the id has no panel class or the thing is not an object.</summary>
        public virtual UIPanelData? GetUIPanelData(int id, object? loaded)
        {
            if (uiPanels.TryGetValue(id, out var open))
                return open;
            if (!uiPanelsInstance.TryGetValue(id, out var panel))
            {
                var made = CreatePanel(id);
                if (made == null)
                    return null;
                uiPanelsInstance[id] = panel = made;
            }
            var obj = loaded as SceneObject;
            if (obj == null)
            {
                Logman.LogErrorFormat("UIManager: the template of panel {0} is not a scene object", id);
                return null;
            }
            var record = new UIPanelData { uiPanelID = id, panelObject = obj, uiPanel = panel };
            panel.Awake(id, obj);
            return record;
        }

        /// <summary>A new panel object of the id's class (the catalogue of <see cref="UIPanelID"/>).</summary>
        protected virtual UIPanelBase? CreatePanel(int id) => UIPanelID.GetInstance(id);

        public virtual void CloseUI(int uiPanelID)
        {
            pending.Remove(uiPanelID);
            if (!uiPanels.Remove(uiPanelID, out var record))
                return;
            PanelsChanged();
            record.uiPanel.Release();
            SetPanelCache(record);
        }

        public virtual void CloseAllUI()
        {
            pending.Clear();
            foreach (var id in uiPanels.Keys.ToList())
                CloseUI(id);
            clickEffect?.SetActive(false);
        }

        public virtual UIPanelData? GetUIPanel(int uiPanelID) => uiPanels.GetValueOrDefault(uiPanelID);

        public virtual bool IsOpen(int uiPanelID) => uiPanels.ContainsKey(uiPanelID);

        /// <summary>True while the id's first load is running.</summary>
        public bool IsLoading(int uiPanelID) => pending.ContainsKey(uiPanelID);

        public virtual void SetPanelCache(int uiPanelID)
        {
        }

        /// <summary>Parks a closed panel under the cache parent.</summary>
        public virtual void SetPanelCache(UIPanelData uiPanelData)
        {
            uiCachePanels[uiPanelData.uiPanelID] = uiPanelData;
            uiPanelData.panelObject?.Transform.SetParent(mCachePool?.Transform, false);
        }

        public virtual UIPanelData? GetPanelCache(int uiPanelID) => uiCachePanels.GetValueOrDefault(uiPanelID);

        public virtual void AddFnCreater(int uiPanelID, Action? creater)
        {
        }

        /// <summary>Puts a panel object on top of its layer (and re-sorts it), or under the UI root without a layer root.</summary>
        public virtual void SetObjectLayer(SceneObject obj, int layer)
        {
            if (uiLayerDic.TryGetValue(layer, out var layerRoot))
            {
                obj.Transform.SetParent(layerRoot.Transform, false);
                obj.Transform.SetAsLastSibling();
                sortLayer(layer);
            }
            else
            {
                obj.Transform.SetParent(UIRoot?.Transform, false);
            }
        }

        /// <summary>Gives each panel of a layer its own canvas ordered layer * 1000 + 50 * sibling index.</summary>
        public virtual void sortLayer(int layer)
        {
            if (!uiLayerDic.TryGetValue(layer, out var layerRoot))
                return;
            var children = layerRoot.Transform.Children;
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i].SceneObject;
                var canvas = child.GetComponent<Canvas>();
                if (canvas == null)
                {
                    canvas = child.AddComponent<Canvas>();
                    if (child.GetComponent<GraphicRaycaster>() == null)
                        child.AddComponent<GraphicRaycaster>();
                }
                canvas.overrideSorting = true;
                canvas.sortingOrder = layer * 1000 + 50 * i;
            }
        }

        /// <summary>Removes the per-frame registration.</summary>
        public virtual void Reset()
        {
            if (actionUpdateIndex >= 0)
                TimeDriver.instance.clearUpdate(actionUpdateIndex);
            actionUpdateIndex = -1;
        }

        /// <summary>
        /// The catalogue row of a panel id: the first row whose uiPanelID column equals it, else the id's default
        /// row (<see cref="UIDataSetting.DefaultRow"/>), so that the dialogs open even when the tables did not load.
        /// </summary>
        public static uiPanelTable? CatalogueRow(int uiPanelID) =>
            uiPanelTable.Get(uiPanelTable.K.uiPanelID, uiPanelID) ?? UIDataSetting.DefaultRow(uiPanelID);

        private static uiPanelTable? Row(int uiPanelID)
        {
            var row = uiPanelTable.Get(uiPanelTable.K.uiPanelID, uiPanelID);
            if (row != null)
                return row;
            row = UIDataSetting.DefaultRow(uiPanelID);
            if (row == null)
                Logman.LogErrorFormat("UIManager: panel {0} has no uiPanelTable row", uiPanelID);
            else
                Logman.LogWarningFormat("UIManager: panel {0} has no uiPanelTable row; its default row is used", uiPanelID);
            return row;
        }
    }
}
