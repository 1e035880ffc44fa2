/*
 * Names a language in one byte; the zero default means Unknown.
 */
namespace Core;

public enum LocaleType : byte
{
    Unknown = 0,
    Russian = 1,
    English = 2,
    Polish = 3,
    German = 4,
    French = 5,
}
