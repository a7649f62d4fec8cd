/*
 * Plays the opening story and then decides where the player goes next. Init splits the story text
 * on '|' and LayOutColumns clones one masked column per piece; from then on Update drives
 * everything through showStep, which only moves forward. Reveal grows the columns' masks in turn,
 * and after a pause the title shows and a tween ends in OnStoryEnd. That method opens the login
 * panel, or enters a battle when FIRST_PLAY_KEY isn't stored yet. The skip button goes to the
 * login panel directly.
 */
using System;
using System.Numerics;
using Engine;
using Engine.Ui;
using Zorvane;
using Zorvane.Core.Runtime;

namespace Hotfix
{
    /// <summary>
    /// The opening story in vertical columns, right to left, revealed one after another under their masks; then
    /// the title, a fade, and either the very first play (straight into a battle) or the login panel.
    /// </summary>
    public class LaunchPanel : UIPanelBase
    {
        public const string FIRST_PLAY_KEY = "QSK_FIRST_PLAY";
        public const int STORY_OPTION_ID = 1001;
        public const float NORMAL_SPEED = 500f;
        public const float HELD_SPEED = 2000f;

        public class vTextStory
        {
            public Transform tran = null!;
            public RectTransform rectTran = null!;
            public Text text = null!;
            /// <summary>
            /// Mask height at which the column counts as fully shown; Reveal compares against it.
            /// </summary>
            public float height;
        }

        public string[] vericalArray = Array.Empty<string>();
        /// <summary>
        /// Mask growth in units per second, read afresh each frame, so a press or release takes
        /// effect in the middle of a column.
        /// </summary>
        public float showdetal = NORMAL_SPEED;
        /// <summary>
        /// Countdown in seconds used twice: 0.5 before the first column, then set to 2 by Reveal
        /// for the pause before the title.
        /// </summary>
        public float startdelay = 0.5f;
        public int vIndex;
        /// <summary>
        /// 0 reveals columns, 1 pauses, 2 swaps the story for the title, 3 starts the fade, 4
        /// leaves Update with nothing to do.
        /// </summary>
        public int showStep;
        public Transform? mTitle;
        public RectTransform? MaskTran;
        public SceneObject? Item;
        public vTextStory[] textStory = Array.Empty<vTextStory>();
        public Button? SkipBtn;
        public ZVTween? zvtween;

        public override void Awake(int uipanelId, object? obj)
        {
            base.Awake(uipanelId, obj);
            Item = GetMember<SceneObject>("Item");
            mTitle = GetMember<SceneObject>("Title")?.Transform;
            MaskTran = GetMember<SceneObject>("MaskTran")?.Transform as RectTransform;
            GetMember<ButtonEvent>("BgBtn")?.AddEvent(0, null, onLongPress, null, onUp);
            SkipBtn = GetMember<Button>("Skip");
            behaviour?.AddClick(SkipBtn, OnSkipClick);
            if (panelObject != null)
                zvtween = panelObject.GetComponent<ZVTween>() ?? panelObject.AddComponent<ZVTween>();
        }

        public override void Init(object[]? param)
        {
            base.Init(null);
            var story = optionTable.Get(STORY_OPTION_ID)?.stringParam;
            if (string.IsNullOrEmpty(story) || Item == null)
            {
                // Nothing to tell: straight on, as a skip would.
                Logman.LogError("launch story missing: no optionTable row " + STORY_OPTION_ID + " or no column template");
                vericalArray = Array.Empty<string>();
                textStory = Array.Empty<vTextStory>();
                showStep = 4;
                CallLater(_ => OnStoryEnd(null), 0, 0);
                return;
            }
            // An empty piece still becomes a column: "a||b" gives three, the middle one blank but
            // taking its place and its reveal time.
            vericalArray = story.Split('|');
            LayOutColumns(Item);
            // Skipping is offered only once the first play is recorded, so a new player can't
            // bypass the battle that OnStoryEnd starts.
            SkipBtn?.SceneObject.SetActive(StoredSettings.HasKey(FIRST_PLAY_KEY));
        }

        private void LayOutColumns(SceneObject item)
        {
            item.SetActive(true);
            textStory = new vTextStory[vericalArray.Length];
            float offset = 0;
            for (int i = 0; i < vericalArray.Length; i++)
            {
                var clone = EngineObject.Instantiate(item, item.Transform.Parent, false);
                var text = clone.GetComponentInChildren<Text>();
                var mask = clone.GetComponent<RectMask>()?.rectTransform ?? clone.Transform as RectTransform;
                if (text == null || mask == null)
                {
                    Logman.LogError("launch story column template lacks its text or mask");
                    // Keeps only the columns already filled, so Reveal never meets a null entry;
                    // with none left it goes straight to the pause.
                    textStory = textStory[..i];
                    break;
                }
                text.text = vericalArray[i];
                var position = clone.Transform.LocalPosition;
                // Each clone starts from the template's own position, so the offset accumulates:
                // at font size 30 the columns stand 0, 100 and 200 to the left.
                clone.Transform.LocalPosition = new Vector3(position.X - offset, position.Y, position.Z);
                int fontSize = text.fontSize;
                // Zero height hides the column until Reveal grows it.
                mask.sizeDelta = new Vector2(fontSize, 0);
                // Room for fontSize + 5 per character plus one extra font size: 10 characters at
                // size 30 give 30 + 10 * 35 = 380, revealed in about 0.76 s at normal speed and
                // 0.19 s while held.
                float height = fontSize + vericalArray[i].Length * (fontSize + 5);
                text.rectTransform!.sizeDelta = new Vector2(fontSize, height);
                textStory[i] = new vTextStory { tran = clone.Transform, rectTran = mask, text = text, height = height };
                offset += fontSize + 70;
            }
            item.SetActive(false);
        }

        public override void Update()
        {
            float dt = Time.DeltaTime;
            switch (showStep)
            {
                case 0:
                    if (startdelay > 0)
                    {
                        startdelay -= dt;
                        return;
                    }
                    Reveal(dt);
                    return;
                case 1:
                    startdelay -= dt;
                    if (startdelay > 0)
                        return;
                    showStep = 2;
                    goto case 2;
                case 2:
                    MaskTran?.SceneObject.SetActive(false);
                    mTitle?.SceneObject.SetActive(true);
                    showStep = 3;
                    goto case 3;
                case 3:
                    // Moved on before the fade starts, so the next frame can't start a second one.
                    showStep = 4;
                    if (zvtween != null && transform != null)
                        zvtween.DoAlpha(transform, 1, 0, EaseType.easeLinear, 0.4f, 2.5f, OnStoryEnd);
                    else
                        OnStoryEnd(null);
                    return;
            }
        }

        // One column at a time, its mask growing unclamped; a column done hands over to the next at the next frame,
        // and the frame after the last one starts the pause.
        private void Reveal(float dt)
        {
            if (vIndex >= textStory.Length)
            {
                showStep = 1;
                startdelay = 2;
                return;
            }
            var column = textStory[vIndex];
            var size = column.rectTran.sizeDelta;
            size.Y += showdetal * dt;
            column.rectTran.sizeDelta = size;
            if (size.Y >= column.height)
                vIndex++;
        }

        public virtual void onLongPress(int _)
        {
            showdetal = HELD_SPEED;
            Logman.Log("11111111111111111111111111111111111");
        }

        public virtual void onUp(int _)
        {
            showdetal = NORMAL_SPEED;
            Logman.Log("22222222222222222222222222222222222");
        }

        public void OnSkipClick(object? _)
        {
            HGameC.uiManager?.OpenUI(UIPanelID.uiLoginPanel, null, null);
            Close();
        }

        /// <summary>The fade's end. A panel already closed (skipped meanwhile) goes nowhere.</summary>
        private void OnStoryEnd(object? _)
        {
            // Without this check a fade finishing after a skip would open the login panel again.
            if (HGameC.uiManager == null || !HGameC.uiManager.IsOpen(uiPanelID))
                return;
            if (StoredSettings.HasKey(FIRST_PLAY_KEY))
            {
                HGameC.uiManager.OpenUI(UIPanelID.uiLoginPanel, null, null);
            }
            else
            {
                // Stored before the battle is entered, so quitting during it still counts as the
                // first play. Only the key's presence is tested here, not its value.
                StoredSettings.SetInt(FIRST_PLAY_KEY, 1);
                StoredSettings.Save();
                var dungeon = dungeonTable.GetByIndex(1);
                if (dungeon == null)
                {
                    Logman.LogError("first play: dungeonTable has no row; the login panel opens instead");
                    HGameC.uiManager.OpenUI(UIPanelID.uiLoginPanel, null, null);
                }
                else
                {
                    HGameC.sceneManager?.EnterScene(SceneID.BattleScene, new object[] { dungeon.sn });
                }
            }
            Close();
        }
    }
}
