/*
 * Names languages by consecutive numbers from Unknown, the default value, so English is 1 and
 * inserting a name shifts those after it.
 */
namespace Engine;

/// <summary>The device's interface language.</summary>
public enum SystemLanguage
{
    Unknown = 0,
    English,
    Russian,
    Ukrainian,
    Belarusian,
    Polish,
    German,
    French,
    Spanish,
    Italian,
    Portuguese,
    Turkish,
    Chinese,
    Japanese,
    Korean,
    Czech,
    Dutch,
    Swedish,
    Finnish,
    Hungarian,
    Romanian,
    Bulgarian,
    Greek,
    Arabic,
    Hebrew,
    Indonesian,
    Vietnamese,
    Thai,
}
