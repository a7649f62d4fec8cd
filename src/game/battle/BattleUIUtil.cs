using System.Numerics;
using Engine;
using Zorvane.Core.Runtime;

/// <summary>
/// The door through which the fight reaches the battle panels. Every operation does nothing here; the game's
/// subclass drives the panels. Every object made becomes the current one, so the one the application's factory
/// makes is the one in use.
/// </summary>
public class BattleUIUtil
{
    private static BattleUIUtil? _instance;

    static BattleUIUtil()
    {
        RuntimeStatics.Register(() => _instance = null);
    }

    public BattleUIUtil()
    {
        _instance = this;
    }

    /// <summary>The current object; a plain one is made (and becomes current) when there is none.</summary>
    public static BattleUIUtil Instance => _instance ?? new BattleUIUtil();

    public virtual void Init() { }

    public virtual void Release() { }

    /// <summary>The warning flash in a colour for a time in seconds.</summary>
    public virtual void ShowWaring(Color _col, float _showTime) { }

    /// <summary>A unit's bar: -1 the player, -999 the boss (with <paramref name="_count"/> layers), any other id an enemy.</summary>
    public virtual void CreateHp(int _id, float _hp, float _maxHp, Vector3 _scale, int _count) { }

    /// <summary>A bar's value; a maximum of -1 keeps the bar's maximum.</summary>
    public virtual void SetHp(int _id, float _hp, float _maxhp) { }

    public virtual void SetHpSliderSpeed(int _id, float _alphaTime, float _sliderDelta) { }

    /// <summary>Where a bar's unit stands, in world units.</summary>
    public virtual void SetWorldPos(int _id, Vector3 _wPos) { }

    /// <summary>A damage number: hurt type 1 a normal hit, any other a critical one, 2 the strongest pop.</summary>
    public virtual void AddHit(Vector3 _pos, int _value, int _hurtType, float _scale) { }

    /// <summary>The skill offer after wave <paramref name="_index"/>; 0 is the start of the run.</summary>
    public virtual void OpenSKillChoosePanel(int _index) { }

    public virtual void OpenRevivePanel() { }

    /// <summary>The fail result, with the part of the run cleared as a fraction from 0 to 1.</summary>
    public virtual void OpenFailResultPanel(float _progress) { }

    public virtual void OpenWinResultPanel(int _chapte, int _curIndex, int _bestIndex) { }

    public virtual void OpenRunWinResultPanel() { }
}
