using System.Globalization;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>What the equipment panels show alike of an item.</summary>
    public static class EquipmentShow
    {
        /// <summary>The item's icon, its quality frame and its name in the quality's colour.</summary>
        public static void Item(UIPanelBase panel, BaseItemData item, Image? icon, Image? frame, Text? name)
        {
            panel.SetSprite(icon, item.ItemData?.icon);
            panel.SetSprite(frame, item.QualityData?.icon);
            if (name != null && item.ItemData != null)
                name.text = languageTable.GetString(item.ItemData.name, item.QualityData?.color);
        }

        /// <summary>"low-limit" of the base attribute's range: whole numbers, or times a level's multiplier as float texts.</summary>
        public static string Range(equipTable equip, float? multiplier) => multiplier is { } m
            ? FloatText(m * equip.low) + "-" + FloatText(m * equip.limit)
            : equip.low.ToString(CultureInfo.InvariantCulture) + "-" + equip.limit.ToString(CultureInfo.InvariantCulture);

        /// <summary>The float's default text: general form, at most seven significant digits.</summary>
        public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
    }
}
