using Engine.Ui;

namespace Hotfix
{
    /// <summary>
    /// The head every item dialog binds by the same names (bag, shop and equipment): the item's icon "ItemIcon", its
    /// quality frame "Itembg", the level line "ItemLevel", the close button "CloseBtn" and the name "Name". The dialogs
    /// keep these as their own public fields, which templates and tests bind by name; this binds and fills them.
    /// </summary>
    public static class ItemDialogHeader
    {
        /// <summary>
        /// Binds the head's members in that order and closes the dialog on the close button. The level line is hidden
        /// unless the dialog keeps it (the equipment detail writes the level into it, the enhancement keeps it empty).
        /// </summary>
        public static void Bind(UIPanelBase panel, out Image? icon, out Image? frame, out Text? level, out Button? close, out Text? name,
            bool keepsLevel = false)
        {
            icon = panel.GetMember<Image>("ItemIcon");
            frame = panel.GetMember<Image>("Itembg");
            level = panel.GetMember<Text>("ItemLevel");
            close = panel.GetMember<Button>("CloseBtn");
            name = panel.GetMember<Text>("Name");
            if (level != null && !keepsLevel)
                level.Enabled = false;
            panel.behaviour?.AddClick(close, panel.OnClose);
        }

        /// <summary>The item's icon, its quality frame and its name in the quality's colour.</summary>
        public static void Fill(UIPanelBase panel, BaseItemData item, Image? icon, Image? frame, Text? name)
        {
            panel.SetSprite(icon, item.ItemData?.icon);
            panel.SetSprite(frame, item.QualityData?.icon);
            if (name != null && item.ItemData != null)
                name.text = languageTable.GetString(item.ItemData.name, item.QualityData?.color);
        }
    }
}
