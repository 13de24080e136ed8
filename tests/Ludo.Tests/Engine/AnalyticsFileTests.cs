/*
 * Checks the events LocalAnalytics writes by reading analytics.jsonl back from disk, one JSON
 * object a line, and compares some of them with the Recent list held in memory. Each test works in
 * a TempDataDir of its own, so events never mix between tests. ReadEvents is the shared reader; it
 * parses strictly, so a broken line among those it reads fails the test by throwing.
 */
using System.Text.Json;
using Ludo.Platform;
using Xunit;

namespace Ludo.Tests.Engine;

/// <summary>The advertisement events and the events file in the hands of crashes and other writers.</summary>
public class AnalyticsFileTests
{
    /// <summary>
    /// Lines are skipped before any parsing, so a test that leaves a broken line at the top can
    /// still read what follows it.
    /// </summary>
    static List<JsonElement> ReadEvents(string path, int skip = 0)
    {
        var list = new List<JsonElement>();
        foreach (var line in File.ReadAllLines(path).Skip(skip))
        {
            using var doc = JsonDocument.Parse(line);
            // The clone outlives the document, which is disposed at the end of each pass; a plain
            // RootElement would throw when the caller reads it.
            list.Add(doc.RootElement.Clone());
        }
        return list;
    }

    [Fact]
    public void Ad_offer_and_ad_complete_are_standard_events_with_rewarded_network_and_placement_and_no_parameters()
    {
        using var d = new TempDataDir();
        IAnalytics analytics = new LocalAnalytics(d.Analytics);
        analytics.AdOffer(true);
        analytics.AdComplete(true);
        analytics.AdOffer(false, "house", "menu");

        var events = ReadEvents(d.File("analytics.jsonl"));
        Assert.Equal(new[] { "ad_offer", "ad_complete", "ad_offer" }, events.Select(e => e.GetProperty("event").GetString()));
        foreach (var e in events)
        {
            Assert.True(e.GetProperty("standard").GetBoolean());
            Assert.Empty(e.GetProperty("params").EnumerateObject());
        }
        for (int i = 0; i < 2; i++)
        {
            Assert.True(events[i].GetProperty("rewarded").GetBoolean());
            // The key must be present with a JSON null: GetProperty throws if it was left out.
            Assert.Equal(JsonValueKind.Null, events[i].GetProperty("network").ValueKind);
            Assert.Equal(JsonValueKind.Null, events[i].GetProperty("placement_id").ValueKind);
        }
        Assert.False(events[2].GetProperty("rewarded").GetBoolean());
        Assert.Equal("house", events[2].GetProperty("network").GetString());
        Assert.Equal("menu", events[2].GetProperty("placement_id").GetString());

        var recent = ((LocalAnalytics)analytics).Recent;
        // Index 1 is the second call, AdComplete(true), so the list runs from the oldest event to
        // the newest.
        Assert.Equal(LocalAnalytics.AdCompleteEvent, recent[1].Name);
        Assert.True(recent[1].IsAdEvent && recent[1].Rewarded && recent[1].Standard);
        Assert.Null(recent[1].Network);
        Assert.Null(recent[1].PlacementId);
        Assert.Empty(recent[1].Parameters);
    }

    [Fact]
    public void The_other_events_carry_no_advertisement_fields()
    {
        using var d = new TempDataDir();
        var analytics = new LocalAnalytics(d.Analytics);
        analytics.GameStart();
        analytics.CustomEvent("Game Open");
        // Here the key itself must be absent; a null value, as in the ad events, would fail.
        foreach (var e in ReadEvents(analytics.FilePath))
            Assert.False(e.TryGetProperty("rewarded", out _));
        Assert.All(analytics.Recent, e => Assert.False(e.IsAdEvent));
    }

    [Fact]
    public void An_event_line_cut_short_by_a_crash_never_swallows_the_next_event()
    {
        using var d = new TempDataDir();
        var whole = "{\"time\":\"2025-01-31T12:00:00.0000000Z\",\"event\":\"game_start\",\"standard\":true,\"params\":{}}\n";
        // One whole line, then the start of another without its newline, as a process that dies in
        // mid-write leaves it. The logger is created afterwards, so it meets the file in this
        // state.
        File.WriteAllText(d.File("analytics.jsonl"), whole + "{\"time\":\"2025-01-31T12:0");
        var analytics = new LocalAnalytics(d.Analytics);
        analytics.CustomEvent("Game Open");
        analytics.GameOver();

        var lines = File.ReadAllLines(analytics.FilePath);
        // The whole line, the fragment and two new events. Had the first event been appended
        // straight to the fragment, there would be three lines and that event could not be parsed.
        Assert.Equal(4, lines.Length);
        Assert.Equal("{\"time\":\"2025-01-31T12:0", lines[1]);
        var events = ReadEvents(analytics.FilePath, skip: 2);
        Assert.Equal(new[] { "Game Open", "game_over" }, events.Select(e => e.GetProperty("event").GetString()));
    }

    [Fact]
    public void Cutting_the_file_leaves_no_temporary_file_and_whole_lines()
    {
        using var d = new TempDataDir();
        var analytics = new LocalAnalytics(d.Analytics, 4096);
        // At roughly 90 bytes a line, 200 events come to over four times the 4096 byte limit, so
        // the file has to be cut on the way.
        for (int i = 0; i < 200; i++) analytics.CustomEvent("turn", new Dictionary<string, object> { ["n"] = i });
        Assert.True(new FileInfo(analytics.FilePath).Length <= 4096);
        Assert.Empty(Directory.GetFiles(d.Path, "*.tmp"));
        // The newest event survives, so cutting drops older ones, and parsing all the lines shows
        // none was cut through.
        Assert.Equal(199, ReadEvents(analytics.FilePath)[^1].GetProperty("params").GetProperty("n").GetInt32());
    }
}
