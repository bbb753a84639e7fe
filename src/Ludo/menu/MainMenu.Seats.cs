using Ludo.Engine;
using Ludo.Rules;

namespace Ludo.Menu;

// The seat plan of the two player-count screens: who plays each colour, a person or the computer at a level.
public sealed partial class MainMenu
{
    /// <summary>What a seat button steps through: a person, then the computer at each level, easiest first.</summary>
    public static readonly int[] SeatChoices = [Seats.Person, .. Levels.All.Select(l => l.Stored())];

    // Each screen's own plan, by colour: between friends every colour starts a person, against the computer
    // Red does and the rest play at the chosen level.
    private readonly int[] friendsPlan = new int[4];
    private readonly int[] computerPlan = new int[4];

    /// <summary>The seat buttons of the friends' and the computer's screens, by colour.</summary>
    public Image[] FriendsSeatFaces { get; set; } = [];

    public Image[] ComputerSeatFaces { get; set; } = [];

    /// <summary>The player-count buttons of either screen, 2 to 4: each says who plays at that count.</summary>
    public Image[] FriendsCountFaces { get; } = new Image[3];

    public Image[] ComputerCountFaces { get; } = new Image[3];

    /// <summary>"YOU VS 3 CPU", "2 PEOPLE VS 2 CPU", "FRIENDS": who plays a count's match under a plan.</summary>
    public static string Caption(int players, Seats plan, bool vsComputer)
    {
        var inPlay = Colours.InPlay(players);
        var people = inPlay.Count(c => plan[c] == Seats.Person);
        var computers = players - people;
        return (people, computers) switch
        {
            (_, 0) => vsComputer ? "PEOPLE ONLY" : "FRIENDS",
            (0, _) => "CPU ONLY",
            (1, _) => $"YOU VS {computers} CPU",
            _ => $"{people} PEOPLE VS {computers} CPU",
        };
    }

    /// <summary>The name fields under the seats of either screen, by colour: shown for a person's seat.</summary>
    public TextField[] FriendsNames { get; set; } = [];

    public TextField[] ComputerNames { get; set; } = [];

    /// <summary>"NameRed": the key a colour's person's name is remembered under.</summary>
    public static string NameKey(Colour c) => "Name" + c.Name();

    /// <summary>The names typed on the screen for its people's seats, cleaned by the rules of names; null for none.</summary>
    public SeatNames? TypedNames(bool vsComputer)
    {
        var fields = vsComputer ? ComputerNames : FriendsNames;
        var plan = Plan(vsComputer);
        return fields.Length != 4 ? null : SeatNames.Of([.. Colours.All.Select(c => plan[c] == Seats.Person ? fields[(int)c].Text : null)]);
    }

    /// <summary>The names typed on the screen are remembered, each under its colour, for both screens.</summary>
    private void RememberNames(bool vsComputer)
    {
        var fields = vsComputer ? ComputerNames : FriendsNames;
        var other = vsComputer ? FriendsNames : ComputerNames;
        foreach (var c in Colours.All)
        {
            if (fields.Length == 4 && (Plan(vsComputer)[c] == Seats.Person))
            {
                var name = PlayerNames.Clean(fields[(int)c].Text) ?? "";

                // Written only when it changes: a match between people who give no names leaves the settings as they were.
                if (App.Settings.TryGet(NameKey(c), out var kept) ? kept != name : name.Length > 0)
                {
                    App.Settings.Set(NameKey(c), name);
                }

                fields[(int)c].Text = name;
                if (other.Length == 4)
                {
                    other[(int)c].Text = name;
                }
            }
        }
    }

    private void RestoreNames()
    {
        foreach (var c in Colours.All)
        {
            var name = App.Settings.TryGet(NameKey(c), out var n) ? PlayerNames.Clean(n) ?? "" : "";
            foreach (var fields in (TextField[][])[FriendsNames, ComputerNames])
            {
                if (fields.Length == 4)
                {
                    fields[(int)c].Text = name;
                }
            }
        }
    }

    /// <summary>A seat's look for each of <see cref="SeatChoices"/>, by colour: [colour][choice].</summary>
    public Picture[][] SeatPictures { get; set; } = [];

    /// <summary>The plan of the screen's seats, by colour.</summary>
    public Seats Plan(bool vsComputer) => vsComputer ? PlanOf(computerPlan) : PlanOf(friendsPlan);

    /// <summary>A seat button: the colour passes to the next of <see cref="SeatChoices"/>.</summary>
    public void StepSeat(bool vsComputer, Colour c)
    {
        PlayButtonSound();
        var plan = vsComputer ? computerPlan : friendsPlan;
        var at = Array.IndexOf(SeatChoices, plan[(int)c]);
        plan[(int)c] = SeatChoices[(at + 1) % SeatChoices.Length];
        ShowSeats();
    }

    /// <summary>The setup the screen's plan plays as for a count: one of the common modes where the plan is one.</summary>
    public MatchSetup PlannedSetup(int players, bool vsComputer) => MatchSetup.Planned(players, Plan(vsComputer), Level);

    /// <summary>A level chosen on the computer's screen seats every computer there at it.</summary>
    private void SeatComputersAt(Level level)
    {
        for (var c = 1; c < 4; c++)
        {
            if (computerPlan[c] != Seats.Person || !seatsStarted)
            {
                computerPlan[c] = level.Stored();
            }
        }

        seatsStarted = true;
        ShowSeats();
    }

    private bool seatsStarted;

    private void ShowSeats()
    {
        if (FriendsSeatFaces.Length != 4 || ComputerSeatFaces.Length != 4)
        {
            return;
        }

        foreach (var c in Colours.All)
        {
            FriendsSeatFaces[(int)c].Picture = SeatPictures[(int)c][Array.IndexOf(SeatChoices, friendsPlan[(int)c])];
            ComputerSeatFaces[(int)c].Picture = SeatPictures[(int)c][Array.IndexOf(SeatChoices, computerPlan[(int)c])];
        }

        foreach (var c in Colours.All)
        {
            if (FriendsNames.Length == 4)
            {
                FriendsNames[(int)c].Owner.SetActive(friendsPlan[(int)c] == Seats.Person);
                ComputerNames[(int)c].Owner.SetActive(computerPlan[(int)c] == Seats.Person);
            }
        }

        for (var i = 0; i < 3; i++)
        {
            var players = i + 2;
            FriendsCountFaces[i].Picture = Scenes.MenuPictures.PlayerCountButton(players, false, Caption(players, Plan(false), false));
            ComputerCountFaces[i].Picture = Scenes.MenuPictures.PlayerCountButton(players, true, Caption(players, Plan(true), true));
        }
    }

    private static Seats PlanOf(int[] plan) => new(plan[0], plan[1], plan[2], plan[3]);
}
