/*
 * Checks how MatchRecord.FromDictionary turns a loosely typed dictionary into a record, and how
 * MatchParticipant.SeatNumberOf finds a seat number in an id. Each test builds its own dictionary,
 * with Participant supplying the nested ones, so the tests share no state. Between them they pin
 * the lenient side of the reading: absent keys, wrong types and unreadable text end in defaults
 * instead of exceptions.
 */
using Xunit;

namespace Ludo.Tests.Match;

public class MatchRecordTests
{
    static Dictionary<string, object> Participant(string id) => new()
    {
        ["playerId"] = id, ["status"] = 4, ["matchOutcome"] = 0, ["lastTurnDate"] = 0,
    };

    [Fact]
    public void A_new_match_dictionary_builds_the_record_with_its_participants_and_the_first_to_move()
    {
        // The one dictionary serves both as a list entry and as the current participant, so both
        // have to be read from the same form.
        var ann = Participant("Ann 1");
        var d = new Dictionary<string, object>
        {
            ["matchId"] = "local", ["status"] = 1, ["message"] = "", ["creationDate"] = 0,
            ["participants"] = new List<object> { ann, Participant("AI 3") },
            ["currentParticipant"] = ann,
        };
        var r = MatchRecord.FromDictionary(d);
        Assert.Equal("local", r.matchId);
        Assert.Equal(1, r.status);
        Assert.Equal("", r.message);
        Assert.Equal(new[] { "Ann 1", "AI 3" }, r.participants.Select(p => p.playerId));
        Assert.All(r.participants, p => { Assert.Equal(4, p.status); Assert.Equal(0, p.matchOutcome); });
        Assert.Equal("Ann 1", r.currentParticipant.playerId);
        Assert.Equal(r.creationDate, r.participants[0].lastTurnDate); // both built from the number 0
    }

    [Theory]
    [InlineData(2)]          // a continued match stores the seat index there
    [InlineData("Ann 1")]    // anything but a participant dictionary
    public void A_current_participant_that_is_not_a_participant_dictionary_is_an_empty_participant(object current)
    {
        // No other key is given, so the result depends on this value's type alone: a number or a
        // string gives an empty participant, not null.
        var r = MatchRecord.FromDictionary(new Dictionary<string, object> { ["currentParticipant"] = current });
        Assert.NotNull(r.currentParticipant);
        Assert.Null(r.currentParticipant.playerId);
        Assert.Equal(0, r.currentParticipant.status);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData("1", 1)]
    [InlineData(7L, 7)]
    [InlineData("open", 0)]
    [InlineData(null, 0)]
    public void Status_is_the_integer_its_decimal_text_gives(object status, int expected)
    {
        // The value may be an int, a long or a string, since it is read through its text: 7L
        // becomes 7, while "open" and null fall back to 0.
        var r = MatchRecord.FromDictionary(new Dictionary<string, object> { ["status"] = status });
        Assert.Equal(expected, r.status);
    }

    [Fact]
    public void Missing_keys_leave_their_defaults_and_the_dictionary_form_round_trips()
    {
        var empty = MatchRecord.FromDictionary(new Dictionary<string, object>());
        Assert.Null(empty.matchId);
        Assert.Empty(empty.participants);
        Assert.NotNull(empty.currentParticipant);

        var d = new Dictionary<string, object>
        {
            ["matchId"] = "local", ["status"] = 1, ["message"] = "", ["creationDate"] = 0,
            ["participants"] = new List<object> { Participant("Player 2"), Participant("AI 4") },
            ["currentParticipant"] = Participant("AI 4"),
        };
        // Goes from dictionary to record, back to a dictionary and to a record again, so
        // ToDictionary must write participants and dates in a form that FromDictionary accepts.
        var again = MatchRecord.FromDictionary(MatchRecord.FromDictionary(d).ToDictionary());
        Assert.Equal(new[] { "Player 2", "AI 4" }, again.participants.Select(p => p.playerId));
        Assert.Equal("AI 4", again.currentParticipant.playerId);
        Assert.Equal(0, MatchRecord.DateNumber(again.creationDate));
    }

    [Theory]
    [InlineData("Player 2", 2)]
    [InlineData("AI 4", 4)]
    [InlineData("Ann Lee 3", 3)]   // a typed name with a space: the seat number is the last word
    [InlineData("A B C 1", 1)]
    [InlineData("Ann", 0)]
    [InlineData("Ann 5", 0)]
    [InlineData("Ann x", 0)]
    [InlineData("", 0)]
    [InlineData(null, 0)]
    public void The_seat_number_is_the_last_word_of_the_participant_id(string id, int seat)
    {
        // A last word outside the seats 1 to 4 counts as no seat, so "Ann 5" gives 0 just as "Ann"
        // does.
        Assert.Equal(seat, MatchParticipant.SeatNumberOf(id));
    }
}
