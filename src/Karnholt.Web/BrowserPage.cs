using System;
using Engine.Hosts;

namespace Karnholt.Web;

/// <summary>The hosting page behind the client's page bridge: each call goes to the page's function of that name.</summary>
internal sealed class BrowserPage : IWebPage
{
    public void Call(string functionName, params string[] args)
    {
        ArgumentNullException.ThrowIfNull(functionName);
        PageScript.CallPage(functionName, args ?? []);
    }
}
