using Quorrel.Engine;

namespace Quorrel.Archery.Autoplay;

/// <summary>
/// Puts the bot's scripted finger in place of the window's mouse: each frame, when the world samples
/// its pointer, the bot thinks first.
/// </summary>
internal sealed class AutoplayInput(AutoplayBot bot) : IInputSource
{
    public PointerSample Sample(World world)
    {
        bot.Think();
        return bot.Pointer.Sample(world);
    }
}
