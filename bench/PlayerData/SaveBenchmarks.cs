/*
 * Measures a save in two halves and as a whole, on one manager filled with fixed data. Setup loads
 * and fills the manager, serialises it once and keeps that text. Serialise then uses the manager
 * alone and WriteWithBackup the storage with the kept text alone, while WarmSave sends a changed
 * manager through the storage, which reaches it by way of ManagerSave. The benchmarks share the
 * manager, the storage and the host's data folder, so loading, filling and the first writes must
 * come before any of them.
 */
using BenchmarkDotNet.Attributes;
using Quillmar.Engine.Headless;
using Quillmar.Framework.UserData;
using Quillmar.Framework.UserData.DataModules;
using Quillmar.Framework.UserData.DataStorage;

namespace Hub.Bench.PlayerData;

/// <summary>
/// A warm save of a typical profile (the shared modules plus stand-ins the size of the currency, colouring and
/// spot-the-difference modules, about 20 KB of save text): serialising every module, the atomic write with backup,
/// and both together through the whole-text storage.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private HeadlessHost m_Host = null!;
    private string m_DataDir = null!;
    private ProfileManager m_Manager = null!;
    private ManagerSave m_Save = null!;
    private UserDataLocalAggregatedStorage m_Storage = null!;
    /// <summary>
    /// Taken once in Setup, so WriteWithBackup writes the same characters each time and no
    /// serialising enters its figure.
    /// </summary>
    private string m_Text = null!;

    /// <summary>The size of the save text, for the report.</summary>
    public int SaveTextLength => m_Text.Length;

    [GlobalSetup]
    public void Setup()
    {
        m_DataDir = Path.Combine(Path.GetTempPath(), "quillmar-save-bench", Guid.NewGuid().ToString("N"));
        m_Host = HeadlessHost.Start(new HeadlessOptions { DataDir = m_DataDir });
        m_Manager = new ProfileManager();
        // Comes before Fill, which uses the modules it gets from the manager without a null check.
        m_Manager.LoadModules(string.Empty);
        m_Manager.Fill();
        m_Save = new ManagerSave(m_Manager);
        m_Storage = new UserDataLocalAggregatedStorage();
        m_Manager.Save(out string? text, force: true);
        m_Text = text!;
        m_Storage.SaveRawData(m_Text);
        // The second write finds the first one's save in place, so the measured writes start with
        // an existing save to back up.
        m_Storage.SaveRawData(m_Text);
        Console.WriteLine($"// save text: {m_Text.Length} characters");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // The host goes first, then the data folder it was started on.
        m_Host.Dispose();
        Directory.Delete(m_DataDir, recursive: true);
    }

    [Benchmark]
    public string? Serialise()
    {
        // Forced, because nothing changes or marks a module dirty between the runs of this
        // benchmark.
        m_Manager.Save(out string? text, force: true);
        return text;
    }

    [Benchmark]
    public void WriteWithBackup() => m_Storage.SaveRawData(m_Text);

    [Benchmark(Baseline = true)]
    public void WarmSave()
    {
        // The save below is not forced, so each run first makes a real change and marks its module
        // dirty.
        m_Manager.Common.TotalExperiences++;
        m_Manager.Common.MarkAsDirty(silent: false);
        m_Storage.Save(m_Save, force: false);
    }

    private sealed class ProfileManager() : DataManager(failOnException: true)
    {
        public override bool CompressedModules => false;

        public CommonUserData Common => Get<CommonUserData>(null)!;

        /// <summary>
        /// The values come from the loop indexes alone, so each run of the benchmarks saves the
        /// same profile content.
        /// </summary>
        public void Fill()
        {
            var currencies = Get<CurrenciesStandIn>(null)!;
            for (var i = 0; i < 12; i++)
            {
                currencies.Balances.Add(new Balance { Id = "currency_" + i, Amount = 1000 + i, Earned = 5000 + i, Spent = 4000 + i });
            }

            var coloring = Get<ColoringStandIn>(null)!;
            for (var i = 0; i < 80; i++)
            {
                // Ten pages to a world, so 80 pages span world_0 to world_7. Page 12 is in
                // world_1, is unpainted because 12 % 3 is 0, and has the colours 12, 43, 74 and so
                // on up to 229.
                coloring.Pages.Add(new Page { Id = "world_" + (i / 10) + "_page_" + i, Painted = i % 3 != 0, ImageFile = $"ColoringPages/page_{i:D3}.png", Colors = [.. Enumerable.Range(0, 8).Select(c => (c * 31) + i)] });
            }

            var spots = Get<SpotStandIn>(null)!;
            for (var w = 0; w < 6; w++)
            {
                var world = new World { Id = "world_" + w, Unlocked = w < 3 };
                for (var l = 0; l < 24; l++)
                {
                    // For w = 2 and l = 5 this gives 3 stars (7 % 4), the found numbers 5 to 9 and
                    // 35.5 as the best time. The loops make 6 × 24 = 144 levels.
                    world.Levels.Add(new Level { Id = $"w{w}_l{l}", Stars = (l + w) % 4, Found = [.. Enumerable.Range(0, 5).Select(f => f + l)], BestSeconds = 30.5f + l });
                }

                spots.Worlds.Add(world);
            }
        }

        /// <summary>
        /// Each module type that Fill asks for needs its loader here.
        /// </summary>
        protected override void OnInitialize()
        {
            AddLoader("CommonData", new CommonUserDataLoader());
            AddLoader("Currencies", new StandInLoader<CurrenciesStandIn>());
            AddLoader("Statistic", new StatisticDataLoader());
            AddLoader("SessionData", new SessionDataLoader());
            AddLoader("ColoringData", new StandInLoader<ColoringStandIn>());
            AddLoader("VoriDuData", new StandInLoader<SpotStandIn>());
        }
    }

    private sealed class StandInLoader<T> : DataModuleLoader
        where T : DataModule, new()
    {
        /// <summary>
        /// Version 1 yields a fresh, empty module for Fill to populate; any other version yields
        /// null.
        /// </summary>
        public override DataModule? GetDataModule(int version) => version == 1 ? new T() : null;
    }

    /// <summary>
    /// Lets the storage work with the manager through IUserDataSave: every call goes straight to
    /// the manager, so the adapter holds no data of its own.
    /// </summary>
    private sealed class ManagerSave(DataManager manager) : IUserDataSave
    {
        public void Load(string? jsonData) => manager.LoadModules(jsonData);

        public void Load(Dictionary<string, string>? data) => manager.LoadModules(data);

        public bool Save(out string? data, bool force) => manager.Save(out data, force);

        public bool Save(out Dictionary<string, string>? data, bool force) => manager.Save(out data, force);

        public bool SaveChanged(out Dictionary<string, (string, bool)> data, bool force) => manager.SaveChanged(out data, force);
    }

    private sealed class CurrenciesStandIn : DataModule
    {
        public List<Balance> Balances = [];
    }

    private sealed class ColoringStandIn : DataModule
    {
        public List<Page> Pages = [];
    }

    private sealed class SpotStandIn : DataModule
    {
        public List<World> Worlds = [];
    }

    private sealed class Balance
    {
        public string Id = string.Empty;
        public long Amount;
        public long Earned;
        public long Spent;
    }

    private sealed class Page
    {
        public string Id = string.Empty;
        public bool Painted;
        public string ImageFile = string.Empty;
        public List<int> Colors = [];
    }

    private sealed class World
    {
        public string Id = string.Empty;
        public bool Unlocked;
        public List<Level> Levels = [];
    }

    private sealed class Level
    {
        public string Id = string.Empty;
        public int Stars;
        public List<int> Found = [];
        public float BestSeconds;
    }
}
