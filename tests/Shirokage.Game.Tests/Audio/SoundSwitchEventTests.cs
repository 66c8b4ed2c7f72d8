using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Audio;

public sealed class SoundSwitchEventTests
{
    [Fact]
    public void FlippingTheSwitch_SendsWhetherSoundIsNowOn()
    {
        var game = new HeadlessGame();
        ScriptedBackend backend = null!;
        Toggle toggle = null!;
        game.LoadScene("Sound", world =>
        {
            backend = new ScriptedBackend(world.Dispatcher);
            var account = new SceneObject(world, "Account").AddComponent<AccountManager>();
            account.Backend = backend;
            new SceneObject(world, "Tables").AddComponent<BackendDatabase>().SoundData = new SoundDatabase();
            toggle = new SceneObject(world, "SoundToggle").AddComponent<Toggle>();
            new SceneObject(world, "Audio").AddComponent<AudioManager>().AudioToggle = toggle;
        });
        game.Step();
        AccountManager.Instance!.LoggedIn = true;
        backend.Calls.Clear();

        toggle.IsOn = true;
        toggle.IsOn = false;

        var sounds = backend.Of(nameof(IBackendClient.WriteEvent))
            .Select(c => c.RequestAs<(string Name, IReadOnlyDictionary<string, object>? Body)>())
            .Where(e => e.Name == "player_change_sound").Select(e => e.Body!["soundValue"]).ToList();
        Assert.Equal([false, true], sounds);
    }
}
