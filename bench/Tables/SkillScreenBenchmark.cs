/*
 * Measures two pieces of screen work without drawing: listing skills by tab, and walking talent
 * trees to compute their prerequisite lines. Setup writes an enlarged copy of the sample tables to
 * a temporary folder, loads it and gives a new player some skills. The tables and the player are
 * static state that both benchmarks read, so Setup must run before either, and Cleanup removes the
 * folder afterwards.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Hotfix;
using OrvGame.Message;

namespace OrvGame.Bench.Tables;

/// <summary>
/// The skill book's four tab lists with their sort, over ten times the sample skills (each copy new skills, a third of
/// them learned and some collected), and a talent tree's drawing work: the tree of every book and the geometry of
/// every prerequisite line in it.
/// </summary>
[MemoryDiagnoser]
public class SkillScreenBenchmark
{
    private const int Repeat = 10;
    private const string Folder = "Source/Data/Config";

    private HeadlessHost? host;
    private string root = "";

    [GlobalSetup]
    public void Setup()
    {
        root = Path.Combine(Path.GetTempPath(), "orvgame-bench-skills-" + Guid.NewGuid().ToString("N"));
        var target = Path.Combine(root, Folder);
        Directory.CreateDirectory(target);
        var source = Path.Combine(AppContext.BaseDirectory, "SampleContent", Folder);
        foreach (var path in Directory.GetFiles(source, "*.txt"))
        {
            // Only skillTable.txt grows; the other tables keep their rows and are rewritten with
            // plain newline ends.
            var lines = File.ReadAllLines(path);
            File.WriteAllText(Path.Combine(target, Path.GetFileName(path)),
                Path.GetFileName(path) == "skillTable.txt" ? Skills(lines) : string.Join('\n', lines) + "\n");
        }
        // The host gets root as its packaged data path, and the copies lie below it under the same
        // relative Folder that LoadAllData is given.
        host = new HeadlessHost(new HostOptions { PackagedDataPath = root });
        DataLoader.LoadAllData(Folder);
        GameC.eventManager = new EventManager();
        HGameC.player = new global::Player();
        HGameC.player.Init();
        var learned = new List<DIntMO>();
        var collected = new List<int>();
        // GetByIndex counts from 1 here. Rows can share a skillId, so Distinct makes the step of
        // three below count skills, not rows.
        var ids = Enumerable.Range(1, skillTable.Count).Select(i => skillTable.GetByIndex(i)!.skillId).Distinct().ToList();
        // Values stay within 1 to 5: i = 0, 3, 6, 9, 12 gives 1, 4, 2, 5, 3.
        for (var i = 0; i < ids.Count; i += 3)
            learned.Add(new DIntMO { Key = ids[i], Value = 1 + i % 5 });
        collected.AddRange(learned.Take(6).Select(s => s.Key));
        HGameC.player.skillPart.InitSkillData(learned, collected);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        Directory.Delete(root, recursive: true);
    }

    [Benchmark]
    public int FourTabLists()
    {
        var rows = 0;
        for (var tab = 1; tab <= 4; tab++)
            rows += skillTableEx.GetSkillList(tab).Count;
        return rows;
    }

    /// <summary>
    /// The summed lengths are returned so that the geometry work has a used result and cannot be
    /// optimised away.
    /// </summary>
    [Benchmark]
    public float TreesAndTheirLines()
    {
        float total = 0;
        for (var book = 1; book <= kungFuSecretTable.Count; book++)
        {
            var tree = talentTableEx.GetTalentTree(book);
            foreach (var layer in tree)
            {
                if (layer == null)
                    continue;
                foreach (var sn in layer)
                {
                    // A number below 1 or one without a talent row draws nothing; prerequisites
                    // are filtered the same way below.
                    if (sn < 1 || talentTable.Get(sn) is not { } talent)
                        continue;
                    foreach (var pre in talent.preTalent)
                    {
                        if (pre.key < 1 || talentTable.Get(pre.key) is not { } prerequisite)
                            continue;
                        var (start, end) = TalentLines.Offsets(prerequisite.layer, prerequisite.position, talent.layer, talent.position);
                        // Higher layers lie further down: layer 2, position 3 gives (660, -520, 0)
                        // before the offset is added.
                        var from = new Vector3(prerequisite.position * 220, -prerequisite.layer * 260, 0) + start;
                        var to = new Vector3(talent.position * 220, -talent.layer * 260, 0) + end;
                        total += TalentLines.Hang(from, to).Length;
                    }
                }
            }
        }
        return total;
    }

    /// <summary>The skill rows ten times: each copy moves its keys, its skill ids and the skill ids its combos need.</summary>
    private static string Skills(string[] lines)
    {
        var text = new System.Text.StringBuilder();
        var header = lines.First(l => l.Length > 0 && l[0] == '\t');
        // The header starts with a tab, so columns[0] is empty and lines up with the key in
        // cells[0]; a column's index therefore fits the data rows too.
        var columns = header.Split('\t');
        int skillId = Array.IndexOf(columns, "skillId"), pre = Array.IndexOf(columns, "SkillPreGroup");
        text.Append(header).Append('\n');
        // Copy 0 adds nothing and keeps the sample's own numbers. Empty lines and further header
        // lines are left out.
        for (var copy = 0; copy < Repeat; copy++)
            foreach (var line in lines.Where(l => l.Length > 0 && l[0] != '\t'))
            {
                var cells = line.Split('\t');
                cells[0] = (long.Parse(cells[0]) + copy * 100_000_000L).ToString();
                // Skill id 101 becomes 30101 in copy 3. Copies stay apart only while the sample's
                // ids span less than 10,000.
                cells[skillId] = (int.Parse(cells[skillId]) + copy * 10_000).ToString();
                // An empty cell or "0" stays as it is, since shifting 0 would make it name a
                // skill. In copy 2, "101,102" becomes "20101,20102", so a combo points to skills
                // of its own copy.
                if (cells[pre] != "0" && cells[pre].Length > 0)
                    cells[pre] = string.Join(',', cells[pre].Split(',').Select(id => (int.Parse(id) + copy * 10_000).ToString()));
                text.Append(string.Join('\t', cells)).Append('\n');
            }
        return text.ToString();
    }
}
