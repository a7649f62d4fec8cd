/*
 * Turns pointer callbacks and the per-frame update into a small state machine. Pointer down,
 * pointer up and drag begin go through ChangeState, which stores the state and raises the callback
 * that belongs to it; Update moves a held press on to LONG_PRESS. Clicks, drag moves, drag ends
 * and drops leave the state alone and call their delegates directly.
 */
using System;
using Engine;
using Engine.Ui;

namespace Zorvane
{
    public enum ButtonState
    {
        NORMAL = 0,
        DOWN = 1,
        LONG_PRESS = 2,
        UP = 3,
        DRAG = 4,
    }

    /// <summary>
    /// A button that reports press, long press (on unscaled time), release, drags and drops besides its click. It
    /// replaces the base button's press and click handling, and its handlers take no notice of the interactable
    /// flag: a greyed control keeps its events. A long press does not cancel the click its release may give, and
    /// drags whose begin a long press suppressed are still reported.
    /// </summary>
    public class ButtonEvent : Button, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public const string StateLogPrefix = "11111111111111111111111111111111111 = ";

        public ButtonState curState = ButtonState.NORMAL;
        public float duration = 0.5f;
        [NonSerialized] public float startTime;

        /// <summary>
        /// Hides the base button's member of the same name, so the static type of the reference
        /// decides which one is bound; OnPointerClick raises this one.
        /// </summary>
        public new Action<int>? onClick;
        public Action<int>? onLongPress;
        public Action<int>? onDown;
        public Action<int>? onUp;
        public Action<int, PointerEventData>? onBeginDrag;
        public Action<int, PointerEventData>? onDrag;
        public Action<int, PointerEventData>? onEndDrag;
        public Action? onDrop;
        /// <summary>
        /// One value shared by click, press and drag callbacks: the latest AddEvent or AddDragEvent
        /// call sets it for all of them.
        /// </summary>
        [NonSerialized] public int m_data;

        /// <summary>
        /// A null argument keeps the handler already set; a non-null one replaces it rather than
        /// adding to it.
        /// </summary>
        public void AddEvent(int param, Action<int>? click, Action<int>? longPress, Action<int>? down, Action<int>? up)
        {
            m_data = param;
            if (click != null) onClick = click;
            if (longPress != null) onLongPress = longPress;
            if (down != null) onDown = down;
            if (up != null) onUp = up;
        }

        public void AddDragEvent(int param, Action<int, PointerEventData>? beginDrag, Action<int, PointerEventData>? drag, Action<int, PointerEventData>? endDrag)
        {
            m_data = param;
            if (beginDrag != null) onBeginDrag = beginDrag;
            if (drag != null) onDrag = drag;
            if (endDrag != null) onEndDrag = endDrag;
        }

        public void AddDropEvent(Action? drop)
        {
            if (drop != null) onDrop = drop;
        }

        /// <summary>
        /// The state is stored before the callback runs, so a handler reads the new one. DRAG has
        /// no case because storing it is enough to stop the long-press check.
        /// </summary>
        public void ChangeState(ButtonState state)
        {
            Logman.Log(StateLogPrefix + (int)state);
            curState = state;
            switch (state)
            {
                case ButtonState.NORMAL:
                    startTime = Time.UnscaledTime;
                    break;
                case ButtonState.DOWN:
                    startTime = Time.UnscaledTime;
                    onDown?.Invoke(m_data);
                    break;
                case ButtonState.LONG_PRESS:
                    onLongPress?.Invoke(m_data);
                    break;
                case ButtonState.UP:
                    onUp?.Invoke(m_data);
                    // Runs after onUp returns, so a state set inside that handler is overwritten;
                    // one release passes through 3, then 0.
                    ChangeState(ButtonState.NORMAL);
                    break;
            }
        }

        public override void OnPointerDown(PointerEventData eventData) => ChangeState(ButtonState.DOWN);

        public override void OnPointerUp(PointerEventData eventData) => ChangeState(ButtonState.UP);

        public override void OnPointerClick(PointerEventData eventData)
        {
            // Without a handler the click is silent too.
            if (onClick == null)
                return;
            ClickSound.Play(AudioComponent.IdOf(SceneObject));
            onClick(m_data);
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            // Keeps LONG_PRESS in place until the release.
            if (curState == ButtonState.LONG_PRESS)
                return;
            ChangeState(ButtonState.DRAG);
            onBeginDrag?.Invoke(m_data, eventData);
        }

        public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(m_data, eventData);

        public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(m_data, eventData);

        public void OnDrop(PointerEventData eventData) => onDrop?.Invoke();

        protected override void Update()
        {
            base.Update();
            // With duration 0.5 and a press at 10.0, the first update at 10.5 or later fires;
            // leaving DOWN makes it fire once per press.
            if (curState == ButtonState.DOWN && Time.UnscaledTime - startTime >= duration)
                ChangeState(ButtonState.LONG_PRESS);
        }
    }
}
