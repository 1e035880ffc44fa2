using System;
using System.Collections.Generic;
using System.Text.RegularExpressions;

namespace Karnholt;

/// <summary>
/// The filter every stored player name passes: obscene words in Cyrillic, in Latin transliteration (with 6 for "б"
/// and 4 for "ч") and a few English ones become "***", only the matched letters, the rest of the word kept. Stems
/// that ordinary words also contain are matched only at the start of a word.
/// </summary>
public static class CensorMng
{
    public const string Replacement = "***";

    /// <summary>A name is short and the patterns do not backtrack; a match that still runs this long counts as one.</summary>
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    private const RegexOptions Options = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant;

    /// <summary>Not after a Cyrillic letter: the start of a Cyrillic word.</summary>
    private const string Ru = "(?<![а-яё])";

    /// <summary>Not after a Latin letter: the start of a Latin word.</summary>
    private const string En = "(?<![a-z])";

    /// <summary>Applied in this order, each to the result of the one before.</summary>
    public static readonly IReadOnlyList<Regex> patterns =
    [
        // Cyrillic, with 6 and 4 for the letters they look like.
        new(Ru + "х[уy][йеёияю]", Options, MatchTimeout),
        new("п[иi]зд", Options, MatchTimeout),
        new(Ru + "(?:за|вы|у|на|по|до|съ|отъ|разъ|про)?[её][б6](?:[аеиоуыя]|ну|л)", Options, MatchTimeout),
        new(Ru + "[б6]л[яэ](?:[дт]|(?![а-яё]))", Options, MatchTimeout),
        new(Ru + "муд(?:ак|ач|ил|оз)", Options, MatchTimeout),
        new("залуп", Options, MatchTimeout),
        new(Ru + "шлюх", Options, MatchTimeout),
        new(Ru + "(?:пид[оа]р|гандон)", Options, MatchTimeout),
        new(Ru + "с[уy](?:к[аи]|[ч4]к)", Options, MatchTimeout),

        // Latin transliteration.
        new(En + "[hx][uy][iyj]", Options, MatchTimeout),
        new("p[i1!][sz]d", Options, MatchTimeout),
        new(En + "(?:za|vy|na|po|do|pro|ot|raz)?(?:e|yo|jo)[6b](?:a[lnt]|u[t4]|nu|ny)", Options, MatchTimeout),
        new(En + "[6b]l(?:[iy]a|9)(?:[dt]|(?![a-z]))", Options, MatchTimeout),
        new(En + "mud(?:ak|a4|il|oz)", Options, MatchTimeout),
        new("zalup", Options, MatchTimeout),
        new(En + "shl[iy]u?h", Options, MatchTimeout),
        new(En + "(?:pid[oa]r|gandon)", Options, MatchTimeout),

        // English.
        new("f[u*@v]+c?k", Options, MatchTimeout),
        new("sh[i1!]t", Options, MatchTimeout),
        new("b[i1!]tch", Options, MatchTimeout),
        new(En + "(?:cunt|whore|asshole)", Options, MatchTimeout),
    ];

    /// <summary>
    /// The text with every match replaced, piece by piece between single blanks, so runs of blanks are kept as they
    /// were. A piece whose matching runs out of time is replaced whole rather than let through.
    /// </summary>
    public static string Censore(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        string[] pieces = text.Split(' ');
        for (int i = 0; i < pieces.Length; i++)
        {
            pieces[i] = CensorePiece(pieces[i]);
        }
        return string.Join(' ', pieces);
    }

    private static string CensorePiece(string piece)
    {
        try
        {
            foreach (Regex pattern in patterns)
            {
                piece = pattern.Replace(piece, Replacement);
            }
            return piece;
        }
        catch (RegexMatchTimeoutException)
        {
            return Replacement;
        }
    }
}
