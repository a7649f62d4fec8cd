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
    /// replaces the base button's press and click handling. A control that is not interactable or not enabled
    /// takes no pointer input, a click that ends a long press is not a click, and drags whose begin was
    /// suppressed are not reported either.
    /// </summary>
    public class ButtonEvent : Button, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
    {
        public const string StateLogPrefix = "11111111111111111111111111111111111 = ";

        public ButtonState curState = ButtonState.NORMAL;
        public float duration = 0.5f;
        [NonSerialized] public float startTime;

        public new Action<int>? onClick;
        public Action<int>? onLongPress;
        public Action<int>? onDown;
        public Action<int>? onUp;
        public Action<int, PointerEventData>? onBeginDrag;
        public Action<int, PointerEventData>? onDrag;
        public Action<int, PointerEventData>? onEndDrag;
        public Action? onDrop;
        [NonSerialized] public int m_data;

        private bool longPressed;
        private bool dragging;

        /// <summary>Whether pointer input counts now: the control is live and interactable.</summary>
        public bool Usable => IsActiveAndEnabled && IsInteractable();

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
                    ChangeState(ButtonState.NORMAL);
                    break;
            }
        }

        public override void OnPointerDown(PointerEventData eventData)
        {
            if (!Usable)
                return;
            longPressed = false;
            ChangeState(ButtonState.DOWN);
        }

        // A release ends a press that began while usable, so down and up stay paired.
        public override void OnPointerUp(PointerEventData eventData)
        {
            if (curState == ButtonState.NORMAL)
                return;
            ChangeState(ButtonState.UP);
        }

        public override void OnPointerClick(PointerEventData eventData)
        {
            if (onClick == null || !Usable || longPressed)
                return;
            LuaBehaviour.PlayClick(AudioComponent.IdOf(SceneObject));
            onClick(m_data);
        }

        public void OnBeginDrag(PointerEventData eventData)
        {
            if (curState == ButtonState.LONG_PRESS || !Usable)
                return;
            dragging = true;
            ChangeState(ButtonState.DRAG);
            onBeginDrag?.Invoke(m_data, eventData);
        }

        public void OnDrag(PointerEventData eventData)
        {
            if (dragging)
                onDrag?.Invoke(m_data, eventData);
        }

        public void OnEndDrag(PointerEventData eventData)
        {
            if (!dragging)
                return;
            dragging = false;
            onEndDrag?.Invoke(m_data, eventData);
        }

        public void OnDrop(PointerEventData eventData)
        {
            if (Usable)
                onDrop?.Invoke();
        }

        protected override void Update()
        {
            base.Update();
            if (curState == ButtonState.DOWN && Usable && Time.UnscaledTime - startTime >= duration)
            {
                longPressed = true;
                ChangeState(ButtonState.LONG_PRESS);
            }
        }
    }
}
