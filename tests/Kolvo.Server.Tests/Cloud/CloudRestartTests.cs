/*
 * Runs two embedded servers one after the other over the same data folder and checks that what the
 * first stored is there in the second. Account, display name, user record and leaderboard row are
 * written through one client and read through a new one.
 */
using Kolvo.Server.Hosting;

namespace Kolvo.Server.Tests.Cloud;

public sealed class CloudRestartTests : IDisposable
{
    private readonly string folder = TempFolder.Create("kolvo-restart");

    public void Dispose() => TempFolder.Delete(folder);

    /// <summary>
    /// Both starts use the same folder, which is what carries the state across.
    /// </summary>
    private Task<KolvoServerHost> Start() =>
        KolvoServerHost.StartAsync(new KolvoServerOptions { DataFolder = folder, Embedded = true, LogLevel = Microsoft.Extensions.Logging.LogLevel.Warning });

    [Fact]
    public async Task Accounts_user_data_and_the_leaderboard_outlive_a_restart_of_the_embedded_server()
    {
        var email = $"kept{Guid.NewGuid():N}@kolvo.test";
        string id;
        // The block's end disposes the first server completely before the second opens the folder.
        await using (var first = await Start())
        {
            // A CloudGame takes over its thread's context and must be stepped by hand, so its
            // whole life runs on one pool thread with no await inside.
            id = await Task.Run(() =>
            {
                using var game = new CloudGame(first.Url);
                var user = game.Wait(game.Auth.CreateUserWithEmailAndPasswordAsync(email, "secret-1"));
                game.Wait(game.Auth.UpdateDisplayNameAsync("Kept"));
                // The number is 2^53 + 1, which a double would round to 9007199254740992.
                game.Wait(game.Mine().SetRawJsonValueAsync("""{"Coins":9007199254740993,"Name":"Kept"}"""));
                game.Wait(game.Database.GetReference("leaderboard/" + user.UserId).SetRawJsonValueAsync($$"""{"UserId":"{{user.UserId}}","UserName":"Kept","Score":777}"""));
                return user.UserId;
            });
        }

        await using var second = await Start();
        var (user, record, rows) = await Task.Run(() =>
        {
            using var game = new CloudGame(second.Url);
            var user = game.Wait(game.Auth.SignInWithEmailAndPasswordAsync(email, "secret-1"));
            var record = game.Wait(game.Mine().GetValueAsync()).GetRawJsonValue();
            var rows = game.Wait(game.Database.GetReference("leaderboard").OrderByChild("Score").StartAt(777).EndAt(777).GetValueAsync());
            return (user, record, rows.Children.Select(r => r.Key).ToArray());
        });

        Assert.Equal((id, "Kept", false), (user.UserId, user.DisplayName, user.IsAnonymous));
        Assert.Equal("""{"Coins":9007199254740993,"Name":"Kept"}""", record);
        Assert.Equal(new[] { id }, rows);
    }
}
