/*
 * Runs the SQLite match history against real files in a temporary folder. Finished matches are
 * handed to a store and flushed, then usually read back through a new store on the same folder, so
 * the figures come from the file. Expected values are worked out by replaying the same setup, seed
 * and decisions through the rules. Other tests open the database directly to wind back its schema,
 * lock it, damage it or overwrite counts, then check what the next store makes of it. The stores
 * in a test share one log, so its line counts cover them all.
 */
using Ludo.Engine;
using Ludo.History;
using Ludo.Rules;
using Ludo.Stats;
using Ludo.Tests.Resume;
using Microsoft.Data.Sqlite;

namespace Ludo.Tests.History;

public sealed class HistoryStoreTests() : TempFolder("ludo-history-")
{
    private readonly DebugLog log = new();

    public override void Dispose()
    {
        // Pooled connections keep the file open after they are closed, so the pools are emptied
        // before the base class cleans up.
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }

    private string DbPath => Path.Combine(Folder, HistoryStore.FileName);

    /// <summary>
    /// Every match gets the same end time and a duration of 321.5 seconds, so a test can check the
    /// stored duration exactly.
    /// </summary>
    private static FinishedMatch Finished(PlayedMatch p) => new(new MatchRecord(p.Setup, p.Seed, p.Decisions), new DateTime(2026, 12, 24, 20, 0, 0, DateTimeKind.Utc), 321.5);

    [Fact]
    public void Finished_matches_are_written_and_read_back_as_the_stats_add_up()
    {
        PlayedMatch[] played =
        [
            new(new MatchSetup(2, false), 3),
            new(new MatchSetup(4, false), 8),
            new(new MatchSetup(3, true, Level.Easy), 5),
            new(new MatchSetup(3, true, Level.Easy), 6),
            new(new MatchSetup(4, true, Level.Hard), 12),
        ];
        using (var store = new HistoryStore(Folder, log))
        {
            foreach (var p in played)
            {
                store.Add(Finished(p));
            }

            // Adding only hands a match over; Flush waits for the writes, and true means they
            // finished within the limit.
            Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        }

        var stats = new HistoryStore(Folder, log).ReadStats()!;
        var tallies = played.Select(p =>
        {
            var t = new MatchTally();
            // This replay feeds the tally roll by roll; the one below is kept for its final state
            // and winners.
            Match.Replay(p.Setup, p.Seed, p.Decisions, t.Observe);
            return (p.Setup, Match: Match.Replay(p.Setup, p.Seed, p.Decisions), Tally: t);
        }).ToList();

        Assert.Equal(5, stats.Matches);
        Assert.Equal(tallies.Sum(t => t.Tally.Rolls), stats.Rolls);
        Assert.Equal(tallies.Sum(t => t.Tally.Sixes), stats.Sixes);
        Assert.Equal(tallies.Sum(t => t.Tally.Captures), stats.Captures);
        // Against the computer the person plays Red, so only Red's captures in those matches count
        // as yours.
        Assert.Equal(tallies.Where(t => t.Setup.VsComputer).Sum(t => t.Tally.CapturesBy(Colour.Red)), stats.YourCaptures);
        foreach (var c in Colours.All)
        {
            // Winners is in finishing order, so its first entry won; matches with a computer are
            // left out of the friends' wins.
            Assert.Equal(tallies.Count(t => !t.Setup.VsComputer && t.Match.Winners[0] == c), stats.FriendsWins[(int)c]);
            for (var f = 1; f <= 6; f++)
            {
                // Faces run from 1 to 6 but are stored from index 0, so sixes are at index 5.
                Assert.Equal(tallies.Sum(t => t.Tally.RollsOf(c, f)), stats.Faces[(int)c, f - 1]);
            }
        }

        var easy = Assert.Single(stats.Rows, r => r.VsComputer && r.Level == Level.Easy);
        // The two easy matches have the same table size and level, so they share one row: three
        // players, played twice.
        Assert.Equal((3, 2), (easy.Players, easy.Played));
        Assert.Equal(tallies.Count(t => t.Setup.Level == Level.Easy && t.Setup.VsComputer && t.Match.Winners[0] == Colour.Red), easy.YouWon);
        // The friends' matches had two and four players, and each table size has its own row.
        Assert.Equal(2, stats.Rows.Count(r => !r.VsComputer));

        // Each row keeps its decision list: the match plays again from it to the same end.
        using var db = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var cmd = db.CreateCommand();
        // The lowest id is the match added first, which is tallies[0] below.
        cmd.CommandText = "SELECT record, finishing, duration_seconds FROM matches ORDER BY id LIMIT 1";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        var again = MatchRecord.FromJson(r.GetString(0)).Replay();
        // The finishing column lists the winners in order and then the one colour that never got
        // home. With two players Winners holds one colour, and Single picks the other from the two
        // in play.
        Assert.Equal(string.Join(',', tallies[0].Match.Winners.Select(c => c.Id()).Append(Colours.InPlay(2).Single(c => !tallies[0].Match.Winners.Contains(c)).Id())), r.GetString(1));
        // Comparing snapshots as JSON covers the whole final position, not just who won.
        Assert.Equal(MatchSnapshot.Of(tallies[0].Match).ToJson(), MatchSnapshot.Of(again).ToJson());
        Assert.Equal(321.5, r.GetDouble(2));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Stats_count_each_match_by_who_sat_at_the_table()
    {
        // The planned tables are all given Level.Easy, yet are expected under HARD and MEDIUM:
        // where seats are planned, the seats decide the level, and a match counts under its
        // strongest computer.
        PlayedMatch[] played =
        [
            new(new MatchSetup(2, false), 3),
            new(new MatchSetup(3, true, Level.Hard), 5),
            new(MatchSetup.Planned(4, new Seats(0, 5, 0, 10), Level.Easy), 6), // two people, the hardest computer HARD
            new(MatchSetup.Planned(4, new Seats(5, 0, 5, 5), Level.Easy), 7), // a person at Blue against MEDIUM
            new(MatchSetup.Planned(2, new Seats(5, 0, 10, 0), Level.Easy), 8), // computers alone
        ];
        using (var store = new HistoryStore(Folder, log))
        {
            foreach (var p in played)
            {
                store.Add(Finished(p));
            }

            Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        }

        var stats = new HistoryStore(Folder, log).ReadStats()!;
        var ends = played.Select(p => (p.Setup, Match.Replay(p.Setup, p.Seed, p.Decisions).Winners[0])).ToList();
        // Counts the matches a person won at a table whose strongest computer has this level.
        // DefaultIfEmpty keeps Max from throwing on a table without computers, and the last test
        // drops tables without people.
        int PeopleFirst(Level level) => ends.Count(e => e.Setup.InPlay.Where(e.Setup.IsComputer).Select(e.Setup.LevelOf).DefaultIfEmpty().Max() == level && !e.Setup.IsComputer(e.Item2) && e.Setup.InPlay.Any(c => !e.Setup.IsComputer(c)));

        Assert.Equal(1, stats.Rows.Where(r => !r.VsComputer).Sum(r => r.Played));
        // The three-player HARD match and the planned table with two people, whose computers are
        // MEDIUM and HARD.
        Assert.Equal(2, stats.Rows.Where(r => r.People && r.Level == Level.Hard).Sum(r => r.Played));
        Assert.Equal(PeopleFirst(Level.Hard), stats.Rows.Where(r => r.People && r.Level == Level.Hard).Sum(r => r.YouWon));
        // Single also proves that the table with a person at Blue makes exactly one MEDIUM row.
        Assert.Equal((4, 1L), stats.Rows.Where(r => r.People && r.Level == Level.Medium).Select(r => (r.Players, r.Played)).Single());
        Assert.Equal(1, stats.Rows.Where(r => !r.People).Sum(r => r.Played));
        Assert.Contains("COMPUTERS ONLY: 1 match", StatsText.Lines(stats));
        Assert.Contains(StatsText.Lines(stats), l => l.StartsWith("  HARD: 2 matches", StringComparison.Ordinal));
    }

    [Fact]
    public void Stats_filter_by_the_rule_set_each_match_was_played_with()
    {
        // A set of two flags; the filter has to match the whole combination.
        var blocks = HouseRules.Blocks | HouseRules.ThreeSixes;
        PlayedMatch[] played =
        [
            new(new MatchSetup(2, false), 3),
            new(new MatchSetup(4, true, Level.Hard) { HouseRules = blocks }, 4),
            new(new MatchSetup(4, true, Level.Easy) { HouseRules = blocks }, 5),
            new(new MatchSetup(4, false) { HouseRules = HouseRules.Teams }, 6),
        ];
        using (var store = new HistoryStore(Folder, log))
        {
            foreach (var p in played)
            {
                store.Add(Finished(p));
            }

            Assert.True(store.Flush(TimeSpan.FromSeconds(20)));
        }

        var read = new HistoryStore(Folder, log);
        var all = read.ReadStats()!;
        Assert.Equal(4, all.Matches);
        // Four matches give three sets, because the two played with the same flags share an entry.
        Assert.Equal([HouseRules.None, HouseRules.Blocks | HouseRules.ThreeSixes, HouseRules.Teams], all.RuleSets);
        // None selects matches played without house rules; it does not mean unfiltered, which
        // would give 4.
        Assert.Equal(1, read.ReadStats(HouseRules.None)!.Matches);
        Assert.Equal(2, read.ReadStats(blocks)!.Matches);
        Assert.Equal(2, read.ReadStats(blocks)!.Rows.Count(r => r.VsComputer));
        // A set nobody has played gives empty stats, not null.
        Assert.Equal(0, read.ReadStats(HouseRules.QuickStart)!.Matches);
        // Each match belongs to exactly one set, so the rolls per set add up to the total with
        // none missing or counted twice.
        Assert.Equal(all.Rolls, all.RuleSets.Sum(set => read.ReadStats(set)!.Rolls));
        // Ids follow the order of adding: the last is 4, so this reads match 3, the easy one with
        // both flags.
        Assert.Equal(blocks, read.ReadRecord(read.LastId()!.Value - 1)!.Setup.HouseRules);
    }

    [Fact]
    public void An_older_schema_is_migrated_and_keeps_its_version()
    {
        using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            db.Open();
            // A new SQLite file has user_version 0, so the store finds a version below its own and
            // a table it does not know.
            HistoryStore.Execute(db, "CREATE TABLE something_else (x INTEGER)");
        }

        using (var store = new HistoryStore(Folder, log))
        {
            store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 3)));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        Assert.Equal(1, new HistoryStore(Folder, log).ReadStats()!.Matches);
        using var check = new SqliteConnection($"Data Source={DbPath};Mode=ReadOnly;Pooling=False");
        check.Open();
        using var cmd = check.CreateCommand();
        cmd.CommandText = "PRAGMA user_version";
        // SQLite returns integers as 64-bit values, and without the cast the boxed int and long
        // would not compare equal.
        Assert.Equal((long)HistoryStore.SchemaVersion, cmd.ExecuteScalar());
    }

    [Fact]
    public void A_match_is_kept_once_under_its_id_and_a_history_from_before_ids_keeps_its_rows()
    {
        var old = Finished(new PlayedMatch(new MatchSetup(2, false), 3));
        using (var store = new HistoryStore(Folder, log))
        {
            store.Add(old);
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        // The file as the game wrote it before matches had ids (schema 1).
        using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            db.Open();
            // The index goes first, as SQLite refuses to drop a column that an index still uses.
            // Setting the version back to 1 makes the next store migrate the file again.
            HistoryStore.Execute(db, "DROP INDEX matches_by_uid; ALTER TABLE matches DROP COLUMN match_uid; ALTER TABLE matches DROP COLUMN house_rules; ALTER TABLE matches DROP COLUMN mode; PRAGMA user_version = 1");
        }

        var plain = Finished(new PlayedMatch(new MatchSetup(3, true, Level.Hard), 4));
        var named = plain with { Record = plain.Record with { Id = MatchRecord.NewId() } };
        var written = 0;
        // Two rounds with two adds each: the first round repeats an id within one store, the
        // second meets it already in the file.
        foreach (var _ in Enumerable.Range(0, 2))
        {
            using var store = new HistoryStore(Folder, log);
            // The callback may run on another thread than the test's, hence the interlocked count.
            store.Add(named, () => Interlocked.Increment(ref written));
            store.Add(named, () => Interlocked.Increment(ref written));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(store.Holds(named.Record.Id!));
            Assert.False(store.Holds(MatchRecord.NewId()));
        }

        // Every hand-over says when the match is held, the repeats included; the row is there once.
        Assert.Equal(4, written);
        var stats = new HistoryStore(Folder, log).ReadStats()!;
        // The row from before ids survived the migration, and the named match adds one more.
        Assert.Equal(2, stats.Matches);
        Assert.Equal(named.Record.Id, new HistoryStore(Folder, log).ReadRecord(2)!.Id);
        Assert.Null(new HistoryStore(Folder, log).ReadRecord(3));
        Assert.Empty(log.Lines);
    }

    public static TheoryData<string> Faults() => ["newer schema", "locked", "unwritable"];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_database_that_cannot_be_used_turns_history_off_with_one_log_line(string fault)
    {
        var where = Folder;
        SqliteConnection? holder = null;
        switch (fault)
        {
            case "newer schema":
                using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
                {
                    db.Open();
                    // A version above the store's own, which it must leave alone because it cannot
                    // know that layout.
                    HistoryStore.Execute(db, "PRAGMA user_version = 99");
                }

                break;
            case "locked":
                holder = new SqliteConnection($"Data Source={DbPath};Pooling=False");
                holder.Open();
                // Exclusive locking with an open write transaction keeps other connections out for
                // as long as the holder lives.
                HistoryStore.Execute(holder, "PRAGMA locking_mode = EXCLUSIVE; CREATE TABLE t (x); BEGIN EXCLUSIVE; INSERT INTO t VALUES (1);");
                break;
            default:
                where = Path.Combine(Folder, "a-file");
                // A plain file stands where the folder should be, so no database can be created
                // beneath it.
                File.WriteAllText(where, "not a Folder");
                break;
        }

        using var store = new HistoryStore(where, log);
        store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 3)));
        // The result is not asserted, as nothing can be written; the call gives the failure time
        // to happen before the second add.
        store.Flush(TimeSpan.FromSeconds(10));
        // An add after history is off must neither throw nor write a second log line.
        store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 4)));

        Assert.False(store.Enabled);
        Assert.Null(store.ReadStats());
        Assert.Single(log.Lines, l => l.StartsWith("History:", StringComparison.Ordinal));
        holder?.Dispose();
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("a damaged header")]
    public void A_damaged_database_is_set_aside_with_one_log_line_and_a_new_one_started(string damage)
    {
        if (damage == "garbage")
        {
            // The cast keeps the low byte, so the values run 0, 7, 14 and wrap at 256 (37 × 7 =
            // 259 becomes 3). The file does not start with SQLite's signature.
            File.WriteAllBytes(DbPath, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7))]);
        }
        else
        {
            using (var store = new HistoryStore(Folder, log))
            {
                store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 3)));
                Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            }

            // Releases any pooled handle on the file, so it can be opened for writing here.
            SqliteConnection.ClearAllPools();
            using var file = new FileStream(DbPath, FileMode.Open, FileAccess.Write);
            // A valid file begins with "SQLite format 3" and a zero byte. Changing the 3 spoils
            // only the header; the pages behind it stay as they were.
            file.Write("SQLite format 2\0"u8);
        }

        // Read before the new store opens, to compare with the copy set aside.
        var before = File.ReadAllBytes(DbPath);
        using (var store = new HistoryStore(Folder, log))
        {
            // Reading works before anything is added, and gives an empty history instead of null.
            Assert.Equal(0, store.ReadStats()!.Matches);
            store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 4)));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(store.Enabled);
            Assert.Equal(1, store.ReadStats()!.Matches);
        }

        // The next run finds the new one as it was left, and the damaged file is kept, byte for byte.
        Assert.Equal(1, new HistoryStore(Folder, log).ReadStats()!.Matches);
        // Single shows that the later store, opening a sound file, set nothing more aside.
        var aside = Assert.Single(Directory.GetFiles(Folder, HistoryStore.FileName + ".unreadable-*"));
        Assert.Equal(before, File.ReadAllBytes(aside));
        Assert.Contains($"kept it as {aside} and started a new one", Assert.Single(log.Lines, l => l.StartsWith("History:", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Three billion is above the 32-bit limit of 2,147,483,647 and must be read correctly. A
    /// negative count is refused, and so is long.MaxValue, which two matches could not even add up
    /// in 64 bits.
    /// </summary>
    [Theory]
    [InlineData(3_000_000_000L, null)]
    [InlineData(-865L, "History: cannot read")]
    [InlineData(long.MaxValue, "History: cannot read")]
    public void Counts_are_read_as_64_bits_and_a_count_no_game_writes_is_refused(long sixes, string? says)
    {
        using (var store = new HistoryStore(Folder, log))
        {
            store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 3)));
            store.Add(Finished(new PlayedMatch(new MatchSetup(2, false), 4)));
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        }

        using (var db = new SqliteConnection($"Data Source={DbPath};Pooling=False"))
        {
            db.Open();
            // Red alone gets the sixes in each match, so the faces add up to the same total as the
            // matches' own column: 2 × 3,000,000,000 = 6,000,000,000.
            HistoryStore.Execute(db, $"UPDATE matches SET sixes = {sixes}; UPDATE colour_results SET face6 = CASE colour WHEN 'RED' THEN {sixes} ELSE 0 END");
        }

        var stats = new HistoryStore(Folder, log).ReadStats();

        if (says is null)
        {
            Assert.Equal(2 * sixes, stats!.Sixes);
            Assert.Equal(2 * sixes, stats.FaceTotals()[5]);
            Assert.Contains("6,000,000,000 sixes", string.Join("\n", Ludo.Stats.StatsText.Lines(stats)), StringComparison.Ordinal);
            Assert.Empty(log.Lines);
        }
        else
        {
            // A refused count gives no stats at all, not partial ones, and exactly one log line.
            Assert.Null(stats);
            Assert.StartsWith(says, Assert.Single(log.Lines), StringComparison.Ordinal);
        }
    }
}
