/// <summary>Loads the tables that the game reads from start-up on.</summary>
public static class DataLoader
{
    /// <summary>
    /// Loads the start-up list from the folder <paramref name="path"/> ("Source/Data/Config"), in this order.
    /// Not here: languageTable (loads itself on first use), moneyRewardTable and treasureBoxTable (unused).
    /// </summary>
    public static void LoadAllData(string path)
    {
        // The tables share one bundle: when it does not open there is no game to play (no panel has its row), so the
        // player is told, as for a game module that does not load, and no table is tried; a repair run goes on to
        // download it again.
        using var folder = TableText.HoldFolder(path, out var unreadable);
        if (unreadable != null && !Zorvane.Package.Runtime.UpdateSwitches.Repair)
        {
            Zorvane.Core.Launch.Runtime.LaunchFailure.Report(DamagedText(unreadable),
                logged: "the game's tables cannot be read: " + unreadable + " does not open as a bundle; the game does not start");
            return;
        }
        achievementTable.Load(path);
        adventureTable.Load(path);
        attributeTable.Load(path);
        bountyTable.Load(path);
        buffPondTable.Load(path);
        buffTable.Load(path);
        characteModelTable.Load(path);
        CumulativeLoginTable.Load(path);
        currencyBuyTable.Load(path);
        currencyTable.Load(path);
        dayLoginTable.Load(path);
        dungeonTable.Load(path);
        equipSlotEnhanceTable.Load(path);
        equipTable.Load(path);
        eventTable.Load(path);
        exchangeTable.Load(path);
        functionTable.Load(path);
        InfoCodeTable.Load(path);
        ItemQualityTable.Load(path);
        ItemTable.Load(path);
        kungFuSecretTable.Load(path);
        mailTable.Load(path);
        monsterTable.Load(path);
        movieTable.Load(path);
        npcGroupRefreshTable.Load(path);
        npcWaveRefreshTable.Load(path);
        optionTable.Load(path);
        plotDialogueTable.Load(path);
        questTable.Load(path);
        randomBoxTable.Load(path);
        randomItemTable.Load(path);
        shopItemTable.Load(path);
        shopTable.Load(path);
        signinTable.Load(path);
        skillPondTable.Load(path);
        SkillQualityTable.Load(path);
        skillTable.Load(path);
        soundEffectTable.Load(path);
        talentTable.Load(path);
        taskTable.Load(path);
        taskTypeTable.Load(path);
        tutorialTable.Load(path);
        uiPanelTable.Load(path);
        userLvTable.Load(path);
    }

    /// <summary>What the player reads of a table bundle that does not open.</summary>
    public static string DamagedText(string bundle) => "游戏数据已损坏，无法读取：\n" + bundle + "\n请重新安装游戏。";
}
