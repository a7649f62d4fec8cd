using System.Collections.Generic;
using OrvGame.Message;

/// <summary>The secret books the player owns and the levels of their talents.</summary>
public class SecretPart : BasePart
{
    public class SecretData
    {
        public int secretId;
        public Dictionary<int, int> talentDic = new Dictionary<int, int>();
    }

    public Dictionary<int, SecretData> secretDic = new Dictionary<int, SecretData>();

    public override void Init()
    {
        AddNetListen(MsgDef.SCGetSecretBook);
        AddNetListen(MsgDef.SCupTalent);
    }

    public void SetSecretData(List<SecretBookMO>? books)
    {
        if (books == null)
            return;
        foreach (var book in books)
            SetSecretData(book);
    }

    /// <summary>Adds or merges one book; books and talents it does not list keep their state.</summary>
    public void SetSecretData(SecretBookMO? book)
    {
        if (book == null)
            return;
        if (!secretDic.TryGetValue(book.SecretBookID, out var data))
            secretDic[book.SecretBookID] = data = new SecretData();
        data.secretId = book.SecretBookID;
        if (book.TalentsList == null)
            return;
        foreach (var talent in book.TalentsList)
            if (talent != null)
                data.talentDic[talent.TalentId] = talent.Level;
    }

    /// <summary>
    /// Sets a talent's level when its book is owned and already holds the talent; a talent is never added here
    /// (the book list brings it).
    /// </summary>
    public void SetTalentLevel(int talentId, int level)
    {
        var book = BookOf(talentId);
        if (book != null && book.talentDic.ContainsKey(talentId))
            book.talentDic[talentId] = level;
    }

    public int GetSecretLevel(int secretId)
    {
        if (!secretDic.TryGetValue(secretId, out var data))
            return 0;
        var total = 0;
        foreach (var level in data.talentDic.Values)
            total += level;
        return total;
    }

    public int GetTalentLevel(int talentId)
    {
        var book = BookOf(talentId);
        return book != null && book.talentDic.TryGetValue(talentId, out var level) ? level : 0;
    }

    public bool isSecretLock(int secretId) => !secretDic.ContainsKey(secretId);

    /// <summary>
    /// Locked when the talent's row or book is missing, or when a prerequisite is below its maximum level.
    /// A prerequisite the book does not list has not been learned, so it counts as level 0.
    /// </summary>
    public bool isTalentLock(int talentId)
    {
        var row = talentTable.Get(talentId);
        if (row == null || !secretDic.TryGetValue(row.secretId, out var book))
            return true;
        foreach (var pre in row.preTalent)
        {
            if (pre == null || pre.key < 1)
                continue;
            var preRow = talentTable.Get(pre.key);
            if (preRow == null)
                continue;
            book.talentDic.TryGetValue(pre.key, out var held);
            if (held < preRow.talentMaxLevel)
                return true;
        }
        return false;
    }

    public override void ReceiveMsg(object msg)
    {
        switch (msg)
        {
            case SCGetSecretBook books:
                SetSecretData(books.SecretBookList);
                GameC.eventManager?.Call(EventDefine.UI_DATA_EVENT_SECRET_REFRESH, null);
                break;
            case SCupTalent talent:
                SetTalentLevel(talent.TalentId, talent.Level);
                GameC.eventManager?.Call(EventDefine.UI_DATA_EVENT_TALENT_REFRESH, talent.TalentId);
                break;
        }
    }

    internal override void ClearClientData() => secretDic.Clear();

    // The owned book that the talent belongs to, by the talent's row; null when either is missing.
    private SecretData? BookOf(int talentId)
    {
        var row = talentTable.Get(talentId);
        return row != null && secretDic.TryGetValue(row.secretId, out var book) ? book : null;
    }
}
