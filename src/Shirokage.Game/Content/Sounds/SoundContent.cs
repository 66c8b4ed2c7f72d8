using Shirokage.Engine.Audio;
using Shirokage.Engine.Core;
using Shirokage.Game.Run;

namespace Shirokage.Game.Content.Sounds;

/// <summary>
/// The sound table: a source template per effect and track, with the pool sizes. Effects heard in the
/// arena are partly positional; menu sounds and music play flat.
/// </summary>
public static class SoundContent
{
    /// <summary>How many copies of an effect may sound at once, and how loud the effect is.</summary>
    private static (int Pool, float Volume, bool InArena) Settings(SFX id) => id switch
    {
        SFX.ButtonPositive or SFX.ButtonNegative => (3, 0.7f, false),
        SFX.ItemPurchase => (2, 0.8f, false),
        SFX.SwitchScreen => (2, 0.6f, false),
        SFX.HighScorePass => (1, 0.9f, false),
        SFX.Revive => (1, 0.9f, true),
        SFX.G_PDeath => (1, 1f, true),
        SFX.G_Equip => (2, 0.8f, false),
        SFX.G_Damage => (4, 0.9f, true),
        SFX.G_Death => (4, 0.9f, true),
        SFX.G_Waki_Attack or SFX.G_Nagi_Attack or SFX.G_Odachi_Attack => (5, 0.8f, true),
        SFX.G_Sheath => (4, 0.6f, true),
        SFX.G_Bow_Draw or SFX.G_Bow_Shoot => (3, 0.8f, true),
        _ => (2, 0.8f, false),
    };

    public static SoundDatabase Build(SoundBank bank)
    {
        ArgumentNullException.ThrowIfNull(bank);
        var table = new SoundDatabase();
        foreach (var (id, clip) in bank.Effects)
        {
            var (pool, volume, inArena) = Settings(id);
            table.SFXList.Add(new SFXData(id, EffectSource(id, clip, volume, inArena), pool));
        }
        foreach (var (id, clip) in bank.Music)
        {
            table.BGMList.Add(new BGMData(id, MusicSource(id, clip)));
        }
        return table;
    }

    private static Template<AudioSource> EffectSource(SFX id, AudioClip clip, float volume, bool inArena) =>
        new($"SFX {id}", world =>
        {
            var source = new SceneObject(world, $"SFX {id}").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = volume;
            source.OutputGroup = AudioOutputGroups.Sfx;
            if (inArena)
            {
                // Half positional: the side a blow comes from is heard, yet nothing on the floor is lost.
                source.SpatialBlend = 0.5f;
                source.MinDistance = 12;
                source.MaxDistance = 60;
            }
            return source;
        });

    private static Template<AudioSource> MusicSource(BGM id, AudioClip clip) =>
        new($"Music {id}", world =>
        {
            var source = new SceneObject(world, $"Music {id}").AddComponent<AudioSource>();
            source.Clip = clip;
            source.Volume = 1;
            source.Loop = true;
            source.OutputGroup = AudioOutputGroups.Music;
            return source;
        });
}
