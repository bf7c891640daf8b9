using Quorrel.Engine.Core;
using Quorrel.Engine.Input;


namespace Quorrel.Archery.Autoplay;

/// <summary>
/// Puts the bot's scripted finger in place of the window's mouse: each frame, when the world samples
/// its pointer, the bot thinks first. Once the bot is done (its levels played, or stuck) the window
/// is asked to close, so a windowed run ends as a headless one does.
/// </summary>
internal sealed class AutoplayInput(AutoplayBot bot) : IInputSource
{
    public PointerSample Sample(World world)
    {
        bot.Think();
        if (bot.Finished)
            world.RequestQuit();
        return bot.Pointer.Sample(world);
    }
}
