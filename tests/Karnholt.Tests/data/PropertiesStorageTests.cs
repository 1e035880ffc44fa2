using System.Collections.Generic;
using Engine;
using Xunit;

namespace Karnholt.Tests.Data;

public sealed class PropertiesStorageTests : KarnholtTest
{
    private readonly PropertiesStorage _bag = new();
    private readonly List<string> _trace = new();

    [Fact]
    public void AnAbsentOrMistypedValueReadsAsTheDefault()
    {
        ExpectLoggedError("Property 131072 holds Int32");
        Assert.Equal(0, _bag.GetProperty<int>(8));
        Assert.Null(_bag.GetProperty<string>(4));
        _bag.SetProperty<string?>(4, null);
        Assert.True(_bag.IsInited(4));
        Assert.Null(_bag.GetProperty<string>(4));
        Assert.Empty(Logged(LogType.Exception));

        // A short read from a boxed int is a cast error, as is a string read from it.
        _bag.SetProperty(131072, 7);
        Assert.Equal(0, _bag.GetProperty<short>(131072));
        Assert.Null(_bag.GetProperty<string>(131072));
        Assert.Equal(7, _bag.GetProperty<int>(131072));
        Assert.Equal(2, Logged(LogType.Exception).Count);
    }

    [Fact]
    public void AMapRunsEachHandlerBeforeItsValueIsStored()
    {
        _bag.SetChangePropertyHandler(16, (oldValue, newValue) => _trace.Add("first " + oldValue + ">" + newValue));
        _bag.SetChangePropertyHandler(16, (oldValue, newValue) => _trace.Add(oldValue + ">" + newValue + " stored " + _bag.GetProperty<int>(16)));
        _bag.SetChangePropertyHandler(8, (oldValue, newValue) => _trace.Add("silver " + oldValue + ">" + newValue));

        _bag.UpdateProperties(new Dictionary<int, object?> { [8] = 3, [16] = 5 });
        _bag.SetProperty(16, 6);
        _bag.UpdateProperties(new Dictionary<int, object?> { [16] = 9, [4] = "x" });

        // First sight hands the new value as both; a plain set runs no handler; a later registration replaced the first.
        Assert.Equal(["silver 3>3", "5>5 stored 0", "6>9 stored 6"], _trace);
        Assert.Equal(9, _bag.GetProperty<int>(16));
        Assert.Equal("x", _bag.GetProperty<string>(4));
    }
}
