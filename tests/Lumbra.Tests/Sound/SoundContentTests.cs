/*
 * Checks the shipped sound data and the service template together, with the real asset database
 * instead of hand-made rows. One test walks the music and sound rows and opens every clip; the
 * other resolves the service from its template through the container and plays from it. The
 * constructor resets the static engine state first and then registers the data and component
 * types, which both tests rely on.
 */
using System.Security.Cryptography;
using Lumbra.Engine;
using Lumbra.Engine.Injection;
using Quorvel.Lumbra.Datas;
using Quorvel.Lumbra.Datas.Constant;
using Quorvel.Lumbra.SaveData;
using Quorvel.Lumbra.SaveData.Entity;
using Quorvel.Lumbra.Sound;

namespace Lumbra.Tests.Sound;

/// <summary>The content pack's music and sound rows against the committed clips and the service template.</summary>
public sealed class SoundContentTests : IDisposable
{
    public SoundContentTests()
    {
        EngineHost.Reset();
        AssetDatabase.Reset();
        AudioSource.ResetAll();
        DataAssets.RegisterGameTypes();
        ComponentTypes.RegisterAssembly(typeof(SoundManager).Assembly);
    }

    public void Dispose()
    {
        AudioSource.ResetAll();
        AssetDatabase.Reset();
        EngineHost.Reset();
    }

    [Fact]
    public void Every_music_and_sound_row_has_a_clip_of_its_own()
    {
        using var log = new LogCapture();
        var constants = AssetDatabase.LoadChecked<ConstantManager>(DataAssets.ConstantPath);
        // Both lists go into one sequence, so a clip used by a music row and again by a sound row
        // counts as a duplicate too.
        var files = constants.BgmList.Select(r => r._file).Concat(constants.SeList.Select(r => r._file)).ToList();
        Assert.NotEmpty(constants.BgmList);
        Assert.NotEmpty(constants.SeList);
        var hashes = new HashSet<string>();
        foreach (var file in files)
        {
            var clip = AudioClip.Load(file);
            Assert.True(clip.isValid, file);
            Assert.True(clip.length > 0.02f, file);
            // Add returns false for a hash already seen. The bytes are compared, not the names, so
            // a copied file under a new name fails.
            Assert.True(hashes.Add(Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(clip.fullPath)))), file + " sounds like another row");
        }
        // An enum value added without a row in the sound table fails here.
        foreach (var id in Enum.GetValues<SoundManager.SE>())
            Assert.NotNull(constants.GetSEByID((int)id));
    }

    [Fact]
    public void The_service_template_plays_the_content_pack()
    {
        using var log = new LogCapture();
        var host = new HeadlessHost();
        var setting = new SettingEntity();
        var container = new DiContainer();
        // The fakes answer only the properties listed here; reading another one throws
        // NotSupportedException. Extend the lists when the service starts to need more.
        container.BindInstance(Fake<ISystemManager>.Create(("SettingData", setting)));
        container.BindInstance(Fake<ISaveManager>.Create(("CacheData", new GameCacheEntity()), ("MainData", new MainEntity())));
        container.Bind<ISoundManager>().FromTemplate("templates/SoundManager").AsSingle();

        var sound = container.Resolve<ISoundManager>();
        host.Step();
        Assert.Same(sound, container.Resolve<ISoundManager>());
        Assert.Same(sound, SoundManagerLookup.Find());

        sound.PlaySE((int)SoundManager.SE.COIN);
        sound.PlayBGM(1, 0f);
        Assert.True(sound.IsPlayBGM());
        var manager = (SoundManager)sound;
        Assert.Equal(setting.SEVolume, manager.GetSESource(31)!.volume);
        // Runs just past the clip's own length, so the effect must have ended by itself while the
        // music started beside it goes on.
        host.RunSeconds(manager.GetSESource(31)!.clip!.length + 0.05);
        Assert.False(manager.GetSESource(31)!.isPlaying);
        Assert.True(sound.IsPlayBGM());
    }
}
