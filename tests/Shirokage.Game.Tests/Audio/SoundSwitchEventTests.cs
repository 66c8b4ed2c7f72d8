/*
 * The test checks which value the audio manager reports to analytics when its sound toggle is
 * flipped. A proxy stands behind the account manager as its backend and records each event
 * written, while a small scene supplies the account, an empty sound table, the toggle and the
 * audio manager. The first step and the login come before the flips, and the recorder is cleared
 * between, so the flips are judged alone.
 */
using System.Reflection;
using Shirokage.Engine.Core;
using Shirokage.Engine.UI;
using Shirokage.Game.Account;
using Shirokage.Game.Audio;
using Shirokage.Game.Run;
using Shirokage.Game.Tests.Support;

namespace Shirokage.Game.Tests.Audio;

public sealed class SoundSwitchEventTests
{
    /// <summary>A backend client that only records the analytics events written through it.</summary>
    public class EventRecorder : DispatchProxy
    {
        public List<(string Name, IReadOnlyDictionary<string, object>? Body)> Events { get; } = [];

        /// <summary>
        /// Calls to the interface land here. Those other than WriteEvent are ignored and answered
        /// with null, so their callbacks do not run.
        /// </summary>
        protected override object? Invoke(MethodInfo? targetMethod, object?[]? args)
        {
            if (targetMethod?.Name == nameof(IBackendClient.WriteEvent))
            {
                Events.Add(((string)args![0]!, (IReadOnlyDictionary<string, object>?)args[1]));
            }
            return null;
        }
    }

    [Fact]
    public void FlippingTheSwitch_SendsWhetherSoundIsNowOn()
    {
        var game = new HeadlessGame();
        var backend = DispatchProxy.Create<IBackendClient, EventRecorder>();
        // The created proxy derives from EventRecorder, so the same object serves as backend and
        // as the list to inspect.
        var recorder = (EventRecorder)(object)backend;
        Toggle toggle = null!;
        game.LoadScene("Sound", world =>
        {
            var account = new SceneObject(world, "Account").AddComponent<AccountManager>();
            account.Backend = backend;
            new SceneObject(world, "Tables").AddComponent<BackendDatabase>().SoundData = new SoundDatabase();
            toggle = new SceneObject(world, "SoundToggle").AddComponent<Toggle>();
            new SceneObject(world, "Audio").AddComponent<AudioManager>().AudioToggle = toggle;
        });
        game.Step();
        AccountManager.Instance!.LoggedIn = true;
        recorder.Events.Clear();

        toggle.IsOn = true;
        toggle.IsOn = false;

        var sounds = recorder.Events.Where(e => e.Name == "player_change_sound").Select(e => e.Body!["soundValue"]).ToList();
        // The reported value is the inverse of the toggle: switching it on sends false, switching
        // it off sends true.
        Assert.Equal([false, true], sounds);
    }
}
