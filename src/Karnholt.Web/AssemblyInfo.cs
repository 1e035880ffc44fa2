using System.Runtime.Versioning;

// The browser build runs only in a browser; the platform analyzer then lets it call the page.
[assembly: SupportedOSPlatform("browser")]
