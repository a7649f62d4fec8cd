using System.Numerics;
using Engine;

namespace Hotfix
{
    /// <summary>What the battle UI object calls on the health-bar panel.</summary>
    public interface IBattleHpView
    {
        void CreateHp(int _id, float _hp, float _maxHp, Vector3 _scale, int _count);
        void SetHp(int _id, float _hp, float _maxhp);
        void SetHpSliderSpeed(int _id, float _alphaTime, float _sliderDelta);
        void SetWorldPos(int _id, Vector3 _wPos);
    }

    /// <summary>What the battle UI object calls on the warning panel.</summary>
    public interface IBattleWarningView
    {
        void ShowWaring(Color _col, float _showTime);
    }

    /// <summary>What the battle UI object calls on the damage-number panel.</summary>
    public interface IBattleHurtView
    {
        void AddHit(Vector3 _pos, int _value, int _hurtType, float _scale);
    }
}
