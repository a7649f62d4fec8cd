using System.Globalization;
using Engine.Ui;

namespace Hotfix
{
    /// <summary>What the equipment panels show alike of an item.</summary>
    public static class EquipmentShow
    {
        /// <summary>The item's icon, its quality frame and its name in the quality's colour, as an item dialog's head shows them.</summary>
        public static void Item(UIPanelBase panel, BaseItemData item, Image? icon, Image? frame, Text? name) =>
            ItemDialogHeader.Fill(panel, item, icon, frame, name);

        /// <summary>"low-limit" of the base attribute's range: whole numbers, or times a level's multiplier as float texts.</summary>
        public static string Range(equipTable equip, float? multiplier) => multiplier is { } m
            ? FloatText(m * equip.low) + "-" + FloatText(m * equip.limit)
            : equip.low.ToString(CultureInfo.InvariantCulture) + "-" + equip.limit.ToString(CultureInfo.InvariantCulture);

        /// <summary>The float's default text: general form, at most seven significant digits.</summary>
        public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
    }
}
