using Ludo.Rules;
using Microsoft.Data.Sqlite;

namespace Ludo.History;

/// <summary>The history's SQL: a finished match written in one transaction, and the STATS screen's summary read in three queries.</summary>
internal static class HistoryQueries
{
    public static HistoryStats Empty() => new()
    {
        Rows = [],
        FriendsWins = new long[4],
        YourCaptures = 0,
        Captures = 0,
        Sixes = 0,
        Faces = new long[4, 6],
    };

    /// <summary>Plays the record again to count it (so a resumed match counts the rolls made before it was left) and writes it.</summary>
    public static void Insert(SqliteConnection db, FinishedMatch finished)
    {
        var tally = new MatchTally();
        var record = finished.Record;
        var match = record.Replay(tally.Observe);
        if (!match.Over)
        {
            throw new InvalidDataException("the match handed to the history is not over");
        }

        var setup = record.Setup;
        List<Colour> order = [.. match.Winners, .. setup.InPlay.Where(c => !match.Winners.Contains(c))];
        using var tx = db.BeginTransaction();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = """
                INSERT INTO matches (finished_at, vs_computer, players, level, finishing, winner, rolls, captures, sixes, duration_seconds, record, match_uid, house_rules, mode)
                VALUES ($at, $ai, $players, $level, $finishing, $winner, $rolls, $captures, $sixes, $duration, $record, $uid, $house, $mode)
                ON CONFLICT (match_uid) DO NOTHING
                RETURNING id;
                """;
            cmd.Parameters.AddWithValue("$at", finished.FinishedAtUtc.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            cmd.Parameters.AddWithValue("$ai", setup.VsComputer);
            cmd.Parameters.AddWithValue("$players", setup.Players);
            cmd.Parameters.AddWithValue("$level", setup.Level.Stored());
            cmd.Parameters.AddWithValue("$finishing", string.Join(',', order.Select(c => c.Id())));
            cmd.Parameters.AddWithValue("$winner", order[0].Id());
            cmd.Parameters.AddWithValue("$rolls", tally.Rolls);
            cmd.Parameters.AddWithValue("$captures", tally.Captures);
            cmd.Parameters.AddWithValue("$sixes", tally.Sixes);
            cmd.Parameters.AddWithValue("$duration", finished.DurationSeconds);
            cmd.Parameters.AddWithValue("$record", record.ToJson());
            cmd.Parameters.AddWithValue("$uid", (object?)record.Id ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$house", string.Join(',', setup.HouseRules.Names()));
            cmd.Parameters.AddWithValue("$mode", finished.Mode);

            // A match already kept under its id (read back from a save the game was killed before removing) adds nothing.
            if (cmd.ExecuteScalar() is not long id)
            {
                return;
            }

            using var row = db.CreateCommand();
            row.CommandText = """
                INSERT INTO colour_results (match_id, colour, place, level, captures, face1, face2, face3, face4, face5, face6)
                VALUES ($id, $colour, $place, $level, $captures, $f1, $f2, $f3, $f4, $f5, $f6)
                """;
            foreach (var c in setup.InPlay)
            {
                row.Parameters.Clear();
                row.Parameters.AddWithValue("$id", id);
                row.Parameters.AddWithValue("$colour", c.Id());
                row.Parameters.AddWithValue("$place", order.IndexOf(c) + 1);
                row.Parameters.AddWithValue("$level", Seats.Of(setup.IsComputer(c) ? setup.LevelOf(c) : null));
                row.Parameters.AddWithValue("$captures", tally.CapturesBy(c));
                for (var f = 1; f <= 6; f++)
                {
                    row.Parameters.AddWithValue($"$f{f}", tally.RollsOf(c, f));
                }

                row.ExecuteNonQuery();
            }
        }

        tx.Commit();
    }

    /// <summary>
    /// The STATS summary. Counts are read as 64 bits and summed checked; <see cref="InvalidDataException"/>
    /// when one is negative or the sums overflow, which no game of ours writes.
    /// </summary>
    /// <param name="withHouseRules">False for a schema from before the house rules: every match played the game's own.</param>
    public static HistoryStats Read(SqliteConnection db, HouseRules? houseRules = null, bool withHouseRules = true)
    {
        // The rule set is kept as its sorted names, so one set is one text to compare.
        var column = withHouseRules ? "m.house_rules" : "''";
        var only = houseRules is not null ? $" WHERE {column} = $house" : "";
        var ruleSets = new List<HouseRules>();
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = $"SELECT DISTINCT {column} AS rules FROM matches m ORDER BY rules LIMIT 64";
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                // A set of a later game's variant is counted under every set, and offered as none of ours.
                try
                {
                    ruleSets.Add(HouseRuleNames.ParseList(r.GetString(0)));
                }
                catch (InvalidDataException)
                {
                }
            }
        }

        var rows = new List<PlayedRow>();
        var friendsWins = new long[4];
        long captures = 0, sixes = 0;
        using (var cmd = db.CreateCommand())
        {
            // A match's kind is read off its seats: people only, people against the computer (counted at the
            // hardest computer at the table, won when a person finished first), or computers only.
            cmd.CommandText = """
                SELECT top, people, players, winner, person_won, COUNT(*), SUM(captures), SUM(sixes)
                FROM (SELECT m.players, m.winner, m.captures, m.sixes,
                             MAX(c.level) AS top, SUM(c.level = 0) AS people,
                             MAX(c.colour = m.winner AND c.level = 0) AS person_won
                      FROM matches m JOIN colour_results c ON c.match_id = m.id
                """ + only + """
                 GROUP BY m.id)
                GROUP BY top, people > 0, players, winner, person_won ORDER BY top, players
                """;
            Filter(cmd, houseRules);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var top = r.GetInt32(0);
                var people = r.GetInt64(1) > 0;
                var players = r.GetInt32(2);
                var winner = Colours.Parse(r.GetString(3));
                var n = Count(r, 5);
                captures = checked(captures + Count(r, 6));
                sixes = checked(sixes + Count(r, 7));
                var ai = top != Seats.Person;
                if (!ai && winner is { } w)
                {
                    friendsWins[(int)w] = checked(friendsWins[(int)w] + n);
                }

                var level = ai ? Levels.FromStored(top) : (Level?)null;
                var won = ai && people && r.GetInt64(4) == 1 ? n : 0;
                var i = rows.FindIndex(x => x.VsComputer == ai && x.Level == level && x.Players == players && x.People == people);
                if (i < 0)
                {
                    rows.Add(new PlayedRow(ai, level, players, n, won) { People = people });
                }
                else
                {
                    rows[i] = rows[i] with { Played = checked(rows[i].Played + n), YouWon = checked(rows[i].YouWon + won) };
                }
            }
        }

        var faces = new long[4, 6];
        var yourCaptures = 0L;
        using (var cmd = db.CreateCommand())
        {
            cmd.CommandText = """
                SELECT colour, SUM(face1), SUM(face2), SUM(face3), SUM(face4), SUM(face5), SUM(face6),
                       SUM(CASE WHEN m.vs_computer AND c.level = 0 THEN c.captures ELSE 0 END)
                FROM colour_results c JOIN matches m ON m.id = c.match_id
                """ + only + """
                 GROUP BY colour
                """;
            Filter(cmd, houseRules);
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (Colours.Parse(r.GetString(0)) is not { } c)
                {
                    continue;
                }

                for (var f = 0; f < 6; f++)
                {
                    faces[(int)c, f] = Count(r, f + 1);
                }

                yourCaptures = checked(yourCaptures + Count(r, 7));
            }
        }

        var stats = new HistoryStats
        {
            Rows = rows,
            FriendsWins = friendsWins,
            YourCaptures = yourCaptures,
            Captures = captures,
            Sixes = sixes,
            Faces = faces,
            RuleSets = ruleSets,
        };

        // Every roll summed once more, so that the screen's own totals cannot overflow either.
        _ = checked(stats.Rolls + stats.Matches);
        return stats;
    }

    private static void Filter(SqliteCommand cmd, HouseRules? houseRules)
    {
        if (houseRules is { } h)
        {
            cmd.Parameters.AddWithValue("$house", string.Join(',', h.Names()));
        }
    }

    private static long Count(SqliteDataReader r, int column)
    {
        var n = r.IsDBNull(column) ? 0 : r.GetInt64(column);
        return n >= 0 ? n : throw new InvalidDataException($"it holds a negative count ({n})");
    }
}
