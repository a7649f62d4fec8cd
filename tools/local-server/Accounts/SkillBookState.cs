namespace OrvGame.LocalServer.Accounts;

/// <summary>A role's skills (id and level), its collection in the order it was made, and its owned secret books.</summary>
public sealed class SkillBookState
{
    public List<PairState> Skills { get; set; } = new();
    public List<int> Collection { get; set; } = new();
    public List<SecretBookState> Books { get; set; } = new();
}

/// <summary>An owned secret book with the level of every one of its talents, 0 included.</summary>
public sealed class SecretBookState
{
    public int Id { get; set; }
    public List<PairState> Talents { get; set; } = new();
}
