/*
 * Checks how an engine picks the folder it saves to: an explicit folder first, then the one named
 * by the application's environment variable, then a default that ends in the application's name.
 * With neither folder nor name, preferences have no file.
 */
using Kolvo.Engine;

namespace Kolvo.Engine.Tests;

public class DataFolderTests
{
    [Fact]
    public void The_applications_variable_names_the_data_folder_and_without_it_the_folder_carries_the_applications_name()
    {
        // The random name makes sure the variable is not already set on the machine.
        var variable = "ENGINE_TEST_DATA_" + Guid.NewGuid().ToString("N");
        var unset = Engine.DefaultDataFolder("SomeGame", variable);
        Assert.Equal("SomeGame", Path.GetFileName(unset));
        Assert.True(Path.IsPathRooted(unset));

        var chosen = Path.Combine(Path.GetTempPath(), "chosen-data");
        // The variable belongs to the whole process, so the finally block removes it even when the
        // check fails.
        Environment.SetEnvironmentVariable(variable, chosen);
        try { Assert.Equal(chosen, Engine.DefaultDataFolder("SomeGame", variable)); }
        finally { Environment.SetEnvironmentVariable(variable, null); }
    }

    [Fact]
    public void An_engine_saves_to_the_folder_it_was_given_else_its_applications_folder_else_nowhere()
    {
        var dir = Path.Combine(Path.GetTempPath(), "engine-data-" + Guid.NewGuid().ToString("N")); // never written to
        // Both a folder and a name are given, and the folder must win unchanged, without the name
        // appended.
        var given = new Engine(new EngineOptions { DataFolder = dir, ApplicationName = "SomeGame", Headless = true });
        Assert.Equal(dir, given.DataFolder);
        Assert.Equal(Path.Combine(dir, PreferenceStore.FileName), given.Prefs.FilePath);

        var variable = "ENGINE_TEST_DATA_" + Guid.NewGuid().ToString("N");
        Environment.SetEnvironmentVariable(variable, dir);
        try
        {
            // No folder is given here, so the path must come from the variable.
            var named = new Engine(new EngineOptions { ApplicationName = "SomeGame", DataFolderVariable = variable, Headless = true });
            Assert.Equal(dir, named.DataFolder);
            Assert.Equal(Path.Combine(dir, PreferenceStore.FileName), named.Prefs.FilePath);
            // the install's identifier is kept under the application's name, so a saved one keeps its key
            Assert.Equal("SomeGame.DeviceUniqueIdentifier", named.Device.UniqueIdentifierKey);
        }
        finally { Environment.SetEnvironmentVariable(variable, null); }

        Assert.Null(new Engine(new EngineOptions { Headless = true }).Prefs.FilePath);
    }
}
