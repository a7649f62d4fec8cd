/*
 * Keeps two sets of boss health side by side: the real values, which SetHp changes at once, and
 * the shown ones, which catch up only in Update. Init binds the widgets and fixes the size of a
 * layer, and until it has run SetHp does nothing. SetHp turns a loss into one or two falling
 * chunks, each carrying the layer and fill it was created for. Update ages the chunks, passes the
 * last landed one on through progressData, and moves the trail towards it. Chunk objects are
 * reused through the pool node and their records through a spare list.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Engine;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The boss bar, split into life layers of cycling colours. Each hit drops chunks of the lost fill that hold,
    /// fade and land; the trail then drains layer by layer down to the landed layer and fill. Stepped with real time.
    /// </summary>
    public class BattleBossHpControl
    {
        /// <summary>A falling chunk of lost fill.</summary>
        public class StepData
        {
            public Image? img;
            public AlphaGroup? canvasGroup;
            public int life;
            public float progress;
            public float lastTime;
        }

        /// <summary>The layer and fill of the last chunk that landed.</summary>
        public struct StepProgressData
        {
            public int life;
            public float progress;
            public bool active;
        }

        public const float CHUNK_TIME = 0.5f;
        public const float CHUNK_FADE = 0.15f;
        public const float CHUNK_ALPHA = 0.9f;

        // A ratio this close above a whole number of layers counts as that number (float division of hp by layer).
        private const float LayerEpsilon = 1e-4f;

        public Image? backImg;
        public Image? foreTempImg;
        public Image? midImg;
        public Image? foreImg;
        public Sprite?[] spriteArray = Array.Empty<Sprite?>();
        public Transform? imgPools;
        public SceneObject? imgTemplate;
        public Transform? hpNode;
        public List<StepData> stepList = new List<StepData>();
        /// <summary>
        /// Where the trail is heading: the landed fill, or 0 while a whole layer is being drained.
        /// </summary>
        public float nextShowProgress;
        /// <summary>
        /// True while the trail empties the shown layer; reaching the target then steps showLife
        /// down by one.
        /// </summary>
        public bool progressChanging;
        /// <summary>
        /// The layer on display. It lags behind realLife until the trail has drained the layers
        /// between them.
        /// </summary>
        public int showLife;
        public Text? countText;
        public float maxHp;
        public float realHp;
        public float lifeHp;
        public int realLife;
        public float realProgress;
        public float showProgress;
        public StepProgressData progressData;
        public float sliderTime = 5f;
        /// <summary>
        /// Also sets the snap distance in Update: the trail jumps to its target once within 1.5
        /// times this value.
        /// </summary>
        public float minSliderStep = 0.03f;

        private SceneObject? boundTo;
        private readonly List<StepData> spareSteps = new List<StepData>();

        /// <summary>
        /// Sets the bar up for a new boss: layers of maxHp ÷ count (a count below 1 is 1). Chunks still falling from
        /// an earlier boss go back to the pool and its landed progress is forgotten.
        /// </summary>
        public virtual void Init(SceneObject _gameObj, float _hp, float _maxHp, int count)
        {
            // Bind goes first because Pool below puts the old chunks under the imgPools it
            // resolves.
            Bind(_gameObj);
            for (var i = 0; i < stepList.Count; i++)
                Pool(stepList[i]);
            stepList.Clear();
            progressData = default;
            progressChanging = false;
            // A maximum of at least something above zero keeps lifeHp positive, so the divisions
            // by it here and in SetHp hold.
            maxHp = _maxHp > 0 ? _maxHp : 1f;
            realHp = _hp;
            lifeHp = maxHp / Math.Max(count, 1);
            // With 20000 hp in 10 layers a layer is 2000: 18500 hp gives layer 10 and a fill of
            // (18500 − 18000) ÷ 2000 = 0.25. Zero hp still counts as layer 1, with fill 0.
            var a = Math.Max(Layers(_hp), 1);
            realLife = showLife = a;
            var p = BattlePanels.Clamp01((_hp - (a - 1) * lifeHp) / lifeHp);
            realProgress = showProgress = nextShowProgress = p;
            SetSprites(a);
            BattlePanels.SetFill(backImg, 1);
            BattlePanels.SetFill(foreTempImg, p);
            BattlePanels.SetFill(midImg, p);
            BattlePanels.SetFill(foreImg, p);
        }

        /// <summary>
        /// Looks the widgets up by path only when the object differs from the last one, so a
        /// repeated Init on the same bar keeps its references and colours.
        /// </summary>
        private void Bind(SceneObject obj)
        {
            if (boundTo == obj)
                return;
            boundTo = obj;
            var root = obj.Transform;
            hpNode = root.Find("Hp");
            backImg = BattlePanels.Child<Image>(root, "Hp/back");
            foreTempImg = BattlePanels.Child<Image>(root, "Hp/foreTemp");
            midImg = BattlePanels.Child<Image>(root, "Hp/mid");
            foreImg = BattlePanels.Child<Image>(root, "Hp/fore");
            imgPools = root.Find("Pools");
            countText = BattlePanels.Child<Text>(root, "Count");
            // The middle image serves as the template for chunks. It is switched off here, which
            // is why SetHurtProgress activates every chunk it takes.
            imgTemplate = midImg?.SceneObject;
            BattlePanels.SetActive(imgTemplate, false);
            var colours = new List<Sprite?>();
            var list = root.Find("hplist");
            if (list != null)
                foreach (var child in list.Children)
                    if (child.SceneObject.GetComponent<Image>() is { } image)
                        colours.Add(image.sprite);
            // No colour given: one white layer.
            spriteArray = colours.Count > 0 ? colours.ToArray() : new Sprite?[] { null };
        }

        /// <summary>Layer L shows colour (L − 1) mod n, with the next lower layer's colour behind it.</summary>
        public virtual void SetSprites(int _life)
        {
            var n = spriteArray.Length;
            // With 4 colours, layer 6 shows colour 1 with colour 0 behind it; layer 5 shows colour
            // 0 and wraps round to colour 3 behind it.
            var c = Mod(_life - 1, n);
            if (backImg != null)
            {
                if (realLife < 2)
                {
                    backImg.sprite = null;
                    backImg.Enabled = false;
                }
                else
                {
                    backImg.sprite = spriteArray[c == 0 ? n - 1 : c - 1];
                    backImg.Enabled = true;
                }
            }
            if (countText != null)
                countText.text = realLife < 2 ? "" : "x" + _life.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (foreImg != null)
                foreImg.sprite = spriteArray[c];
            if (foreTempImg != null)
                foreTempImg.sprite = spriteArray[c];
        }

        /// <summary>A modulo that is never negative, over at least one.</summary>
        public static int Mod(int value, int n)
        {
            n = Math.Max(n, 1);
            // The remainder takes the sign of the dividend in C#, so −1 over 4 gives −1 and is
            // lifted to 3.
            var m = value % n;
            return m < 0 ? m + n : m;
        }

        /// <summary>Ignored once the boss is down, until the next <see cref="Init"/>.</summary>
        public virtual void SetHp(float _hp)
        {
            if (realHp <= 0)
                return;
            var layers = Layers(_hp);
            var life = Math.Max(layers, 1);
            var changed = life != realLife;
            realLife = life;
            // Loss in layers, not hp; it has to be taken before realHp is overwritten on the next
            // line.
            var lost = (realHp - _hp) / lifeHp;
            realHp = _hp;
            // Below two layers nothing is subtracted, so an overkill gives a negative ratio that
            // is clamped to 0.
            realProgress = BattlePanels.Clamp01((_hp - lifeHp * (layers >= 2 ? layers - 1 : 0)) / lifeHp);
            var width = (foreImg?.Transform as RectTransform)?.rect.Width ?? 0f;
            var left = new Vector3(-width / 2, 0, 0);
            // Where the new fill ends, measured from the bar's centre: fill 0.25 lies a quarter of
            // the width left of it.
            var top = new Vector3((realProgress - 0.5f) * width, 0, 0);
            if (lost >= 1)
            {
                // A loss of a full layer or more drops a single chunk from the left edge instead
                // of one per layer.
                SetHurtProgress(lost, left, realProgress, realLife);
            }
            else if (changed)
            {
                // The hit crossed one layer boundary, so it is split in two. From 18500 to 17500
                // with layers of 2000, lost is 0.5 and the new fill 0.75: 0.25 comes off the left
                // of the old layer and 0.25 off the top of the new one.
                SetHurtProgress(lost - 1 + realProgress, left, realProgress, realLife);
                SetHurtProgress(1 - realProgress, top, realProgress, realLife);
            }
            else
            {
                SetHurtProgress(lost, top, realProgress, realLife);
            }
        }

        /// <summary>One chunk: from the pool (or made from the template), last under the bar, held then faded.</summary>
        public virtual void SetHurtProgress(float _dprogress, Vector3 _lPos, float _curProgress, int _lifeCount)
        {
            if (hpNode == null || imgTemplate == null)
                return;
            SceneObject chunk;
            if (imgPools != null && imgPools.ChildCount > 0)
                chunk = imgPools.GetChild(0).SceneObject;
            else
                chunk = EngineObject.Instantiate(imgTemplate, hpNode);
            chunk.SetActive(true);
            chunk.Transform.SetParent(hpNode, false);
            chunk.Transform.SetAsLastSibling();
            var image = chunk.GetComponent<Image>();
            var group = chunk.GetComponent<AlphaGroup>() ?? chunk.AddComponent<AlphaGroup>();
            BattlePanels.SetFill(image, _dprogress);
            group.alpha = CHUNK_ALPHA;
            chunk.Transform.LocalPosition = _lPos;
            StepData step;
            if (spareSteps.Count > 0)
            {
                step = spareSteps[^1];
                spareSteps.RemoveAt(spareSteps.Count - 1);
            }
            else
            {
                step = new StepData();
            }
            // Records are reused, so every field is written here; a field added to StepData needs
            // setting here too.
            step.img = image;
            step.canvasGroup = group;
            step.life = _lifeCount;
            step.progress = _curProgress;
            step.lastTime = CHUNK_TIME;
            stepList.Add(step);
        }

        /// <summary>The per-frame step, with the real frame time.</summary>
        public virtual void Update(float deltaTime)
        {
            // The index advances only past a chunk that stays, since RemoveAt moves the next one
            // into the freed place.
            for (var i = 0; i < stepList.Count;)
            {
                var step = stepList[i];
                step.lastTime -= deltaTime;
                if (step.lastTime <= 0)
                {
                    stepList.RemoveAt(i);
                    Pool(step);
                    // When several chunks land in one frame, the last in the list overwrites the
                    // others, and it is the newest of them.
                    progressData = new StepProgressData { life = step.life, progress = step.progress, active = true };
                    nextShowProgress = step.progress;
                    continue;
                }
                // A chunk holds its alpha for 0.35 s; over the last 0.15 s the alpha follows the
                // time left, from 0.75 down to 0.
                if (step.lastTime <= CHUNK_FADE && step.canvasGroup != null)
                    step.canvasGroup.alpha = step.lastTime * 5f;
                i++;
            }
            if (progressData.active)
            {
                // The shown layer is already down to the landed one, so the front fill can take
                // its final value and the hand-over ends.
                if (progressData.life >= showLife)
                {
                    nextShowProgress = progressData.progress;
                    BattlePanels.SetFill(foreImg, nextShowProgress);
                    progressData.active = false;
                }
                else if (!progressChanging)
                {
                    // The landed layer is lower, so the shown one must empty first. progressData
                    // stays active and is compared again after each layer drop: from layer 10 to 9
                    // at 0.75, the trail drains to 0, restarts full on 9, then drains to 0.75.
                    nextShowProgress = 0;
                    progressChanging = true;
                    BattlePanels.SetFill(foreImg, 0);
                }
            }
            // Exact comparison works because the snap below assigns the target itself rather than
            // stepping close to it.
            if (nextShowProgress == showProgress)
                return;
            var distance = Math.Abs(nextShowProgress - showProgress);
            if (distance <= 1.5f * minSliderStep)
            {
                showProgress = nextShowProgress;
                BattlePanels.SetFill(foreTempImg, showProgress);
                if (progressChanging)
                {
                    showLife -= 1;
                    progressChanging = false;
                    // The next layer down starts with a full trail; the following Update picks its
                    // target from progressData.
                    showProgress = 1;
                    SetSprites(showLife);
                }
                return;
            }
            var move = BattleHpControl.Slide(distance, deltaTime, sliderTime, minSliderStep);
            if (nextShowProgress < showProgress)
            {
                showProgress -= move;
                BattlePanels.SetFill(foreTempImg, showProgress);
            }
            else
            {
                showProgress += move;
            }
        }

        /// <summary>
        /// Moves the chunk's object under the pool node, where SetHurtProgress looks first, and
        /// drops the record's references before keeping it for reuse.
        /// </summary>
        private void Pool(StepData step)
        {
            if (step.img != null && imgPools != null)
                step.img.Transform.SetParent(imgPools, false);
            step.img = null;
            step.canvasGroup = null;
            spareSteps.Add(step);
        }

        /// <summary>
        /// Rounds up, so a partly filled layer counts: 9.25 gives 10. An exact boundary belongs to
        /// the lower layer, shown full: 18000 hp over 2000 gives 9, and the epsilon keeps a
        /// quotient such as 9.00005 at 9 too.
        /// </summary>
        private int Layers(float hp) => lifeHp > 0 ? (int)MathF.Ceiling(hp / lifeHp - LayerEpsilon) : 1;
    }
}
