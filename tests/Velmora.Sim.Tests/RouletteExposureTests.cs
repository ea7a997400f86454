using System.Globalization;
using System.Text.Json.Nodes;
using Velmora.Sim.Tables;

namespace Velmora.Sim.Tests;

/// <summary>
/// Every roulette table checks one rule from the slip alone: a number carries its straight amount plus
/// each group's amount over the group's size, never more than the inner maximum (5000 on each table here).
/// </summary>
public class RouletteExposureTests
{
    private static readonly RouletteTimerTableOptions TimerLimits = new() { InnerMin = 10, InnerMax = 5000, OuterMin = 10, OuterMax = 10000 };

    public static TheoryData<string, int, string, bool> Slips()
    {
        var data = new TheoryData<string, int, string, bool>();
        foreach (var table in new[] { "RouletteTimer", "Tomsek", "Pavrel", "Drevin" })
        {
            // three 10-chip splits on 17 carry 15 of it, whatever order the chips came in
            data.Add(table, 5000, "10:17~20,10:17~18,10:16~17", false);
            data.Add(table, 4985, "10:17~20,10:17~18,10:16~17", true);
            data.Add(table, 5000, "10:17~20", false);
            data.Add(table, 4995, "10:17~20", true);

            // thirds and sixths add up exactly: 4994 + 12/3 + 12/6 is 5000
            data.Add(table, 4994, "12:16~17~18,12:13~14~15~16~17~18", true);
            data.Add(table, 4995, "12:16~17~18,12:13~14~15~16~17~18", false);

            // two splits of 3000 put 3000 on 17 and 1500 on 18 and 20
            data.Add(table, 2000, "3000:17~20,3000:17~18", true);
            data.Add(table, 2001, "3000:17~20,3000:17~18", false);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Slips))]
    public void ANumbersWholeExposureStaysWithinTheInnerMaximum(string table, int straightOn17, string groups, bool accepted)
    {
        var slip = Slip(straightOn17, groups);
        string? why;
        var taken = table switch
        {
            "RouletteTimer" => RouletteTimerTable.Settle(slip, 17, TimerLimits, out why) is not null,
            "Tomsek" => RacetrackPayouts.TryRead(slip, wheelOrder: true, TomsekTable.Tomsek, out _, out _, out why),
            "Pavrel" => RacetrackPayouts.TryRead(slip, wheelOrder: true, PavrelTable.Pavrel, out _, out _, out why),
            _ => RacetrackPayouts.TryRead(slip, wheelOrder: false, DrevinTable.Limits, out _, out _, out why),
        };

        Assert.True(accepted == taken, why);
        if (!accepted)
        {
            Assert.Contains("number 17", why, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("Tomsek")]
    [InlineData("Pavrel")]
    public void NeighbourAndAnnouncedStakesLoadNoNumber(string table)
    {
        // 5000 straight on 17 with its racetrack cell and orphelins (which hold 17) on top
        var slip = Slip(5000, "");
        var slots = new int[37];
        slots[17] = 100;
        slip["neighbour_bet_no"] = new JsonArray([.. slots.Select(v => (JsonNode)v)]);
        slip["orphelins"] = 100;
        slip["total_bet"] = 5200;
        var spec = table == "Tomsek" ? TomsekTable.Tomsek : PavrelTable.Pavrel;
        Assert.True(RacetrackPayouts.TryRead(slip, wheelOrder: false, spec, out _, out var stake, out var why), why);
        Assert.Equal(5200, stake);
    }

    private static JsonObject Slip(int straightOn17, string groups)
    {
        var numbers = new int[37];
        numbers[17] = straightOn17;
        var entries = groups.Length == 0 ? [] : groups.Split(',');
        var total = straightOn17 + entries.Sum(e => int.Parse(e.Split(':')[0], CultureInfo.InvariantCulture));
        return new JsonObject
        {
            ["bet_no"] = new JsonArray([.. numbers.Select(v => (JsonNode)v)]),
            ["group_bet"] = new JsonArray([.. entries.Select(e => (JsonNode)e)]),
            ["total_bet"] = total,
        };
    }
}
