using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// Damage numbers over the point that was hit: a normal or a critical number pops up, holds half a second,
    /// then rises and fades out; one that would cover a number still shown starts above it. Numbers are pooled by
    /// hurt type; closing the panel stops them and pools the ones in flight.
    /// </summary>
    public class BattleHurtPanel : UIPanelBase, IBattleHurtView
    {
        /// <summary>One damage number.</summary>
        public class HurtItemData
        {
            public Transform? tran;
            public AlphaGroup? canvasGroup;
            public Text? text;
            public float startTime;
            public float totalTime = 2f;
            public int type;
            public int tweenCount;

            // Where it started, in the numbers' container, and how much room it takes at its full size.
            internal Vector3 startLocal;
            internal Vector2 extent;

            // The completion of each of its tweens, made once per number.
            internal System.Action<object?>? onTweenDone;
        }

        public const int NORMAL = 1;
        public const int STRONGEST = 2;
        public static readonly Vector3 RISE = new Vector3(0, 0.3f, 0);

        public Transform? activeNode;
        public Transform? pools;
        public Transform? skillPools;
        public SceneObject? itemTemplate;
        public SceneObject? cirtItemTemplate;
        public SceneObject? skillNameTemplate;
        public List<HurtItemData> cacheList = new List<HurtItemData>();
        public ZVTween? tween;

        // Numbers and skill names in flight, for a close that stops them.
        private readonly List<HurtItemData> flying = new List<HurtItemData>();
        private readonly List<SceneObject> flyingNames = new List<SceneObject>();

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            activeNode = GetMember<SceneObject>("activeNode")?.Transform;
            pools = GetMember<SceneObject>("pools")?.Transform;
            skillPools = GetMember<SceneObject>("skillPools")?.Transform;
            itemTemplate = GetMember<SceneObject>("itemTemplate");
            cirtItemTemplate = GetMember<SceneObject>("cirtItemTemplate");
            skillNameTemplate = GetMember<SceneObject>("skillNameTemplate");
            BattlePanels.SetActive(itemTemplate, false);
            BattlePanels.SetActive(cirtItemTemplate, false);
            BattlePanels.SetActive(skillNameTemplate, false);
            if (panelObject != null)
                tween = panelObject.GetComponent<ZVTween>() ?? panelObject.AddComponent<ZVTween>();
        }

        public virtual void AddHit(Vector3 _pos, int _value, int _hurtType, float _scale)
        {
            var item = GetItem(_hurtType);
            if (item == null || item.tran == null || tween == null)
                return;
            var tran = item.tran;
            tran.SetParent(activeNode, true);
            tran.SceneObject.SetActive(true);
            var p = WorldToUIWorldPos(_pos);
            tran.Position = p;
            if (item.text != null)
                item.text.text = _value.ToString(CultureInfo.InvariantCulture);
            var start = new Vector3(_scale);
            var grow = _hurtType == STRONGEST ? 2f : 1.8f;
            p = ClearOfFlying(item, _scale * grow);
            flying.Add(item);
            item.tweenCount = 3;
            tween.DoMove(tran, p, p + RISE, EaseType.easeLinear, 0.2f, 0.5f, item.onTweenDone);
            tween.DoScale(tran, start, start * grow, EaseType.easeCustom1, 0.4f, 0f, item.onTweenDone);
            tween.DoAlpha(tran, 1f, 0f, EaseType.easeLinear, 0.2f, 0.5f, item.onTweenDone);
        }

        /// <summary>
        /// Lifts a new number above every number still in flight that it would cover: quick hits on one target
        /// would otherwise draw their digits over each other as one long string. Its world start is answered.
        /// </summary>
        private Vector3 ClearOfFlying(HurtItemData item, float size)
        {
            var tran = item.tran!;
            var at = tran.LocalPosition;
            var text = item.text;
            item.extent = text == null ? Vector2.Zero : new Vector2(text.preferredWidth, text.fontSize) * size;
            at.Y = LiftPast(flying, new Vector2(at.X, at.Y), item.extent);
            item.startLocal = at;
            tran.LocalPosition = at;
            return tran.Position;
        }

        /// <summary>
        /// The height at which a number at <paramref name="at"/> clears every one of <paramref name="others"/>,
        /// lifted past each one it covers. A number on another's edge, as computed here, is clear of it. Each lift
        /// passes one number for good, so the walk ends within one pass more than there are numbers; the bound also
        /// ends it for a size or place that is not a number, which no comparison clears.
        /// </summary>
        internal static float LiftPast(IReadOnlyList<HurtItemData> others, Vector2 at, Vector2 extent)
        {
            var y = at.Y;
            for (var pass = 0; pass <= others.Count; pass++)
            {
                var moved = false;
                foreach (var other in others)
                {
                    var room = (extent + other.extent) / 2;
                    var above = other.startLocal.Y + room.Y;
                    if (MathF.Abs(other.startLocal.X - at.X) >= room.X || y >= above || y <= other.startLocal.Y - room.Y)
                        continue;
                    y = above;
                    moved = true;
                }
                if (!moved)
                    break;
            }
            return y;
        }

        public virtual void AddSkillName(Vector3 _pos, string _name, int _type, float _scale)
        {
            if (tween == null || skillPools == null)
                return;
            SceneObject? label = skillPools.ChildCount > 0 ? skillPools.GetChild(0).SceneObject : null;
            if (label == null)
            {
                if (skillNameTemplate == null)
                    return;
                label = EngineObject.Instantiate(skillNameTemplate, skillPools);
                label.SetActive(false);
            }
            if (label.GetComponent<Text>() is { } text)
                text.text = _name ?? "";
            var group = label.GetComponent<AlphaGroup>() ?? label.AddComponent<AlphaGroup>();
            group.alpha = 1f;
            var tran = label.Transform;
            tran.SetParent(activeNode, true);
            label.SetActive(true);
            var p = WorldToUIWorldPos(_pos);
            tran.Position = p;
            flyingNames.Add(label);
            tween.DoMove(tran, p, p + RISE, EaseType.easeLinear, 0.2f, 0.5f, null);
            tween.DoAlpha(tran, 1f, 0f, EaseType.easeLinear, 0.2f, 0.5f, _ => ParkName(label));
            tween.DoScale(tran, new Vector3(_scale), new Vector3(_scale * 1.8f), EaseType.easeCustom1, 0.4f, 0f, null);
        }

        /// <summary>An idle number of this hurt type, or a new one from the normal (type 1) or critical template.</summary>
        public virtual HurtItemData? GetItem(int _hurtType)
        {
            HurtItemData? item = null;
            for (var i = 0; i < cacheList.Count; i++)
            {
                if (cacheList[i].type != _hurtType)
                    continue;
                item = cacheList[i];
                cacheList.RemoveAt(i);
                break;
            }
            if (item == null)
            {
                var template = _hurtType == NORMAL ? itemTemplate : cirtItemTemplate;
                if (template == null)
                    return null;
                var obj = EngineObject.Instantiate(template, pools);
                item = new HurtItemData
                {
                    tran = obj.Transform,
                    text = BattlePanels.Child<Text>(obj.Transform, "Text"),
                    canvasGroup = obj.GetComponent<AlphaGroup>(),
                    type = _hurtType,
                };
                var made = item;
                item.onTweenDone = _ => TweenDone(made);
            }
            if (item.tran != null)
            {
                item.canvasGroup ??= item.tran.SceneObject.GetComponent<AlphaGroup>() ?? item.tran.SceneObject.AddComponent<AlphaGroup>();
                item.tran.LocalScale = Vector3.One;
            }
            item.canvasGroup!.alpha = 1f;
            item.startTime = 0;
            item.totalTime = 2f;
            item.tweenCount = 0;
            return item;
        }

        private void TweenDone(HurtItemData item)
        {
            item.tweenCount--;
            if (item.tweenCount < 1)
                CacheData(item);
        }

        /// <summary>An idle number: in the cache list and under the idle container.</summary>
        public virtual void CacheData(HurtItemData itemdata)
        {
            flying.Remove(itemdata);
            if (!cacheList.Contains(itemdata))
                cacheList.Add(itemdata);
            itemdata.tweenCount = 0;
            itemdata.tran?.SetParent(pools, false);
        }

        private void ParkName(SceneObject label)
        {
            flyingNames.Remove(label);
            label.Transform.SetParent(skillPools, false);
        }

        public override void Release()
        {
            base.Release();
            tween?.StopAll();
            while (flying.Count > 0)
                CacheData(flying[^1]);
            while (flyingNames.Count > 0)
                ParkName(flyingNames[^1]);
        }
    }
}
