using System;
using System.Collections.Generic;

namespace Hotfix
{
    /// <summary>One enhancement level of a grid kind, as the walk reads it.</summary>
    public readonly record struct EnhanceLevel(int level, int exp, int totalexp, int requireLevel, DLongDataExInt[]? costItem);

    /// <summary>Where an amount of fed experience takes a grid, and what it costs.</summary>
    public sealed class EnhanceOutcome
    {
        /// <summary>False when a level the experience passes through needs a higher role level.</summary>
        public bool allowed = true;
        /// <summary>The level reached plus one (the next level shown).</summary>
        public int nextLevel;
        /// <summary>Experience within the level reached, and that level's need; both 0 at the maximum.</summary>
        public int curExp;
        public int levelUpExp;
        /// <summary>The experience fills the level below the kind's last: the grid reaches its maximum.</summary>
        public bool reachesMax;
        /// <summary>The price, one cell per (kind, key) in the order first met.</summary>
        public List<DLongDataExInt> costs = new List<DLongDataExInt>();
        /// <summary>Kind and key of the last price cell of the levels walked (0 and 0 for none): the price one figure shows.</summary>
        public int shownKind;
        public int shownKey;

        public int LevelReached => nextLevel - 1;

        /// <summary>The amount of one key of one kind; 0 when the price has none.</summary>
        public long CostOf(int kind, int key)
        {
            foreach (var cost in costs)
                if (cost.exValue == kind && cost.key == key)
                    return cost.value;
            return 0;
        }

        /// <summary>The price one figure shows: the amount of the last price cell's kind and key (key 0 for none).</summary>
        public DLongDataExInt ShownCost => new DLongDataExInt(shownKey, CostOf(shownKind, shownKey), shownKind);
    }

    /// <summary>
    /// The enhancement walk, shared by the enhancement screen's preview and the server: experience goes into the
    /// grid's level and the ones above it in file order, each level's price per point is charged for what it
    /// takes, and every level up to the one where the experience runs out needs its role level. The last level of
    /// a kind is its maximum and takes no experience; what reaches past it is lost and costs nothing.
    /// </summary>
    public static class EnhanceWalk
    {
        public static EnhanceOutcome Walk(IReadOnlyList<EnhanceLevel> rowsOfKind, int level, int exp, long added, int roleLevel)
        {
            var outcome = new EnhanceOutcome { nextLevel = level + 1, curExp = exp };
            var current = Find(rowsOfKind, level);
            outcome.levelUpExp = current?.exp ?? 0;
            if (current == null)
                return outcome;
            var last = rowsOfKind[rowsOfKind.Count - 1];
            if (level >= last.level)
            {
                outcome.reachesMax = true;
                outcome.nextLevel = last.level + 1;
                outcome.curExp = outcome.levelUpExp = 0;
            }
            if (added <= 0)
                return outcome;
            var remaining = added;
            var currentStart = current.Value.totalexp - current.Value.exp;
            // Whether the level before this row was filled to its end, so that this row's level is reached.
            var filled = true;
            foreach (var row in rowsOfKind)
            {
                outcome.nextLevel = row.level;
                if (row.level >= last.level && (remaining > 0 || filled))
                {
                    outcome.reachesMax = true;
                    outcome.nextLevel = last.level + 1;
                    outcome.curExp = outcome.levelUpExp = 0;
                    return outcome;
                }
                if (remaining <= 0)
                    return outcome;
                long need = row.level == level ? Math.Max(0, row.exp - exp) : row.level > level ? row.exp : 0;
                var take = Math.Min(remaining, need);
                filled = take == need;
                AddCost(outcome, row.costItem, take);
                if (roleLevel < row.requireLevel)
                {
                    outcome.allowed = false;
                    return outcome;
                }
                var start = row.totalexp - row.exp;
                outcome.curExp = (int)Math.Min(int.MaxValue, added + exp + currentStart - start);
                outcome.levelUpExp = row.exp;
                remaining -= take;
            }
            return outcome;
        }

        /// <summary>The rows of one kind, those of a later file position winning for a repeated level.</summary>
        public static EnhanceLevel? Find(IReadOnlyList<EnhanceLevel> rowsOfKind, int level)
        {
            EnhanceLevel? found = null;
            foreach (var row in rowsOfKind)
                if (row.level == level)
                    found = row;
            return found;
        }

        private static void AddCost(EnhanceOutcome outcome, DLongDataExInt[]? price, long points)
        {
            if (price == null)
                return;
            var costs = outcome.costs;
            foreach (var cell in price)
            {
                if (cell == null || cell.key <= 0)
                    continue;
                outcome.shownKind = cell.exValue;
                outcome.shownKey = cell.key;
                if (points <= 0)
                    continue;
                var amount = SaturatingMultiply(points, cell.value);
                var existing = costs.Find(c => c.key == cell.key && c.exValue == cell.exValue);
                if (existing == null)
                    costs.Add(new DLongDataExInt(cell.key, amount, cell.exValue));
                else
                    existing.value = amount > long.MaxValue - existing.value ? long.MaxValue : existing.value + amount;
            }
        }

        private static long SaturatingMultiply(long a, long b)
        {
            try
            {
                return checked(a * b);
            }
            catch (OverflowException)
            {
                return long.MaxValue;
            }
        }
    }
}
