using System.Net;
using System.Text.Json;
using Tessera.DataService;

namespace Tessera.Tests.DataService;

/// <summary>The names players show on the challenge's board: what is taken, what is refused and why, through every way in.</summary>
public sealed class DisplayNameTests
{
    /// <summary>
    /// The third value has two uses: the name as it should be kept, or one of the DisplayNames
    /// reasons when the name should be refused. Length is judged after trimming: "  ab  " has six
    /// characters, but the two that remain make it TooShort.
    /// </summary>
    public static TheoryData<string, string, string?> Names => new()
    {
        { "plain", "Ada", "Ada" },
        { "trimmed", "  Ada Lovelace \t", "Ada Lovelace" },
        { "digits, '_' and '-'", "x_42-b", "x_42-b" },
        { "letters of other scripts", "李小龍", "李小龍" },
        { "right-to-left letters", "محمد", "محمد" },
        { "a composed accent", "Zo\u00EB", "Zo\u00EB" },
        { "an accent as a mark of its own", "Zoe\u0308", DisplayNames.BadCharacter },
        { "letters beyond the basic plane count once", "𝒜𝒹𝒶", "𝒜𝒹𝒶" },
        { "twenty characters", new string('a', 20), new string('a', 20) },
        { "two characters", "ab", DisplayNames.TooShort },
        { "two once trimmed", "  ab  ", DisplayNames.TooShort },
        { "twenty-one characters", new string('a', 21), DisplayNames.TooLong },
        { "a NUL", "Ada\0x", DisplayNames.BadCharacter },
        { "a line break", "Ada\nBob", DisplayNames.BadCharacter },
        { "an escape sequence", "Ada\u001b[31m", DisplayNames.BadCharacter },
        { "a zero-width space", "A\u200Bda", DisplayNames.BadCharacter },
        { "a zero-width joiner", "Ada\u200Dx", DisplayNames.BadCharacter },
        { "a right-to-left override", "\u202Enimda", DisplayNames.BadCharacter },
        { "a left-to-right isolate", "Ada\u2066x", DisplayNames.BadCharacter },
        { "a soft hyphen", "Ad\u00ADa", DisplayNames.BadCharacter },
        { "a blank letter", "Ada\u3164\u3164", DisplayNames.BadCharacter },
        { "a no-break space", "Ada\u00A0B", DisplayNames.BadCharacter },
        { "a mark that composes with nothing", "Ada\u0336\u0336", DisplayNames.BadCharacter },
        { "a variation selector", "Ada\uFE0F", DisplayNames.BadCharacter },
        { "an emoji", "Ada\U0001F600", DisplayNames.BadCharacter },
        { "a lone surrogate", "Ada\uD800", DisplayNames.BadCharacter },
        { "markup", "<b>Ada</b>", DisplayNames.BadCharacter },
        { "quotes and an ampersand", "Ada & \"Bob\"", DisplayNames.BadCharacter },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void A_name_is_three_to_twenty_letters_digits_spaces_underscores_or_dashes(string why, string name, string? kept)
    {
        var normalized = DisplayNames.Normalize(name, out var reason);
        // Where the third value is a reason, the expected result is null; otherwise it is the kept
        // name. The row's description is the failure message.
        Assert.True((kept is DisplayNames.TooShort or DisplayNames.TooLong or DisplayNames.BadCharacter ? null : kept) == normalized, why);
        // A refusal must give exactly the row's reason, and an accepted name must leave the reason
        // empty, not null.
        Assert.Equal(normalized == null ? kept : "", reason);
    }

    [Theory]
    [InlineData(RunningService.Sqlite)]
    [PostgresData]
    public async Task The_name_is_set_by_the_player_or_by_add_player_and_a_player_without_one_shows_a_stand_in(string store)
    {
        using var service = new RunningService(store);
        var ada = service.AddPlayer("ada");
        var shown = ChallengeServiceTests.Call(service, HttpMethod.Get, ChallengeEndpoints.NamePath, ada).Data;
        Assert.Equal(JsonValueKind.Null, shown.GetProperty("name").ValueKind);
        var standIn = shown.GetProperty("shown").GetString()!;
        Assert.Matches("^Player [0-9]{4}$", standIn);
        Assert.DoesNotContain(ada[..16], standIn);

        // In these raw strings the backslash reaches the service as a JSON escape, so the override
        // and the lone surrogate appear only when the body is parsed. A number and a missing name
        // are refused with the same reason as a bad character.
        foreach (var (body, reason) in new[]
        {
            ("""{"name":"A\u202Eda"}""", DisplayNames.BadCharacter),
            ("""{"name":"A\ud800da"}""", DisplayNames.BadCharacter),
            ("""{"name":"ab"}""", DisplayNames.TooShort),
            ("""{"name":42}""", DisplayNames.BadCharacter),
            ("""{}""", DisplayNames.BadCharacter),
        })
        {
            var refused = ChallengeServiceTests.Call(service, HttpMethod.Put, ChallengeEndpoints.NamePath, ada, body);
            Assert.Equal((HttpStatusCode.BadRequest, ReplyCode.BadValue, reason), (refused.Status, refused.Code, refused.Reason));
        }
        // The body is unfinished JSON, so here only the status is compared.
        Assert.Equal(HttpStatusCode.BadRequest, ChallengeServiceTests.Call(service, HttpMethod.Put, ChallengeEndpoints.NamePath, ada, "[").Status);
        // The name itself would be accepted; the missing token alone causes the 401.
        Assert.Equal(HttpStatusCode.Unauthorized, ChallengeServiceTests.Call(service, HttpMethod.Put, ChallengeEndpoints.NamePath, null, """{"name":"Mallory"}""").Status);
        Assert.Equal(standIn, ChallengeServiceTests.Call(service, HttpMethod.Get, ChallengeEndpoints.NamePath, ada).Data.GetProperty("shown").GetString());

        var set = ChallengeServiceTests.Call(service, HttpMethod.Put, ChallengeEndpoints.NamePath, ada, JsonSerializer.Serialize(new { name = " Ada L " }));
        Assert.Equal((HttpStatusCode.OK, "Ada L"), (set.Status, set.Data.GetProperty("name").GetString()));
        Assert.Equal("Ada L", ChallengeServiceTests.Call(service, HttpMethod.Get, ChallengeEndpoints.NamePath, ada).Data.GetProperty("shown").GetString());

        // The next two commands share this writer, and its whole text is later used as cy's token,
        // so the refused command must print nothing to it.
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(ServiceCommandLine.UsageError, await ServiceCommandLine.AddPlayerAsync(service.Options, "bob", output, error, "b\u200Bob"));
        Assert.Equal(0, await ServiceCommandLine.AddPlayerAsync(service.Options, "cy", output, error, "Cy the 3rd"));
        var cy = output.ToString().Trim();
        Assert.Equal("Cy the 3rd", ChallengeServiceTests.Call(service, HttpMethod.Get, ChallengeEndpoints.NamePath, cy).Data.GetProperty("name").GetString());
        // The refused name added no player.
        Assert.Equal(0, await ServiceCommandLine.AddPlayerAsync(service.Options, "bob", new StringWriter(), error));
    }
}
