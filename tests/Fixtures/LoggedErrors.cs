using System;
using System.Collections.Generic;
using System.Text;
using Xunit;

namespace Karnholt.Fixtures;

/// <summary>
/// A test fails on an error it logged without asking for it, as a library's own suite fails on any error of the
/// library nobody provoked. A test names the errors it provokes on purpose by a fragment of their message; one
/// that never came is left to the test's own asserts, so a table whose rows differ can share one declaration.
/// </summary>
public sealed partial class LoggedErrors
{
    private readonly List<string> _expected = [];

    /// <summary>An error whose message contains <paramref name="fragment"/> is provoked on purpose.</summary>
    public void Expect(string fragment)
    {
        ArgumentException.ThrowIfNullOrEmpty(fragment);
        _expected.Add(fragment);
    }

    /// <summary>Fails, naming each one, when any of <paramref name="errors"/> was not expected.</summary>
    public void Check(IEnumerable<(string Kind, string Message)> errors)
    {
        var unexpected = new StringBuilder();
        foreach ((string kind, string message) in errors)
        {
            if (!IsExpected(message))
            {
                unexpected.Append("\n  ").Append(kind).Append(": ").Append(message);
            }
        }
        if (unexpected.Length > 0)
        {
            Assert.Fail("The test logged errors it did not expect (one it provokes on purpose is declared with ExpectLoggedError):" + unexpected);
        }
    }

    private bool IsExpected(string message)
    {
        foreach (string fragment in _expected)
        {
            if (message.Contains(fragment, StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }
}
