namespace Quorrel.Engine.Core;

/// <summary>
/// An exception whose message names the file and place of a fault a designer fixes (broken content):
/// the log shows the message alone, since a stack trace would only hide those lines.
/// </summary>
internal interface IPlacedFault
{
}
