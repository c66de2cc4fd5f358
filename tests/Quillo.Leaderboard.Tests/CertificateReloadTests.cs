/*
 * Changes certificate files on disk under a running service and compares the hash of the
 * certificate served before and after. One test uses operator files named in the settings, the
 * other the files in the service's own data folder. The service looks at the files every 0.2
 * seconds, so the tests ask for the served certificate repeatedly, up to 100 times with 100 ms
 * between, instead of expecting the change at once.
 */
using System.Security.Cryptography.X509Certificates;
using Quillo.Leaderboard.Tests.Support;

namespace Quillo.Leaderboard.Tests;

/// <summary>A renewed certificate on disk reaches the next connection without a restart; a broken one changes nothing.</summary>
public sealed class CertificateReloadTests
{
    [Fact]
    public async Task An_operator_certificate_swapped_on_disk_is_served_to_the_next_connection()
    {
        string folder = Directory.CreateTempSubdirectory("quillo-lb-renew-").FullName;
        try
        {
            using X509Certificate2 root = TestCertificates.Authority("Operator Root");
            using X509Certificate2 intermediate = TestCertificates.Authority("Operator Issuing", root);
            string certPath = Path.Combine(folder, "tls.crt");
            // The leaf and its key must be on disk before the service starts, since its settings
            // point at them.
            string keyPath = Path.Combine(folder, "tls.key");
            using X509Certificate2 first = TestCertificates.WriteLeaf(root, certPath, keyPath);
            await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
            {
                ExtraArgs = [$"--Leaderboard:CertificatePath={certPath}", $"--Leaderboard:CertificateKeyPath={keyPath}", "--Leaderboard:CertificateCheckSeconds=0.2"],
                TrustedRoot = root,
            });
            // Sets the starting point. The healthz call that follows opens the client's connection
            // before the swap, and the same client is used again at the end.
            Assert.Equal(first.GetCertHashString(), await TestCertificates.ServedAsync(service.BaseAddress, root));
            using HttpResponseMessage before = await service.Client.GetAsync("healthz");

            // A renewal caught half written: the certificate file holds no certificate yet.
            TestCertificates.Replace(certPath, "-----BEGIN CERTIFICATE-----\nMIIB");
            // Four check periods of 0.2 seconds, time enough for the service to meet the broken
            // file before the old certificate is asked for.
            await Task.Delay(800);
            Assert.Equal(first.GetCertHashString(), await TestCertificates.ServedAsync(service.BaseAddress, root));

            // The renewed leaf comes from an intermediate, sent along from the file: clients know only the root.
            using X509Certificate2 renewed = TestCertificates.WriteLeaf(intermediate, certPath, keyPath, intermediate);
            // Starts as a value no certificate hash equals, so the loop asks at least once.
            string served = "";
            for (int attempt = 0; attempt < 100 && served != renewed.GetCertHashString(); attempt++)
            {
                await Task.Delay(100);
                served = await TestCertificates.ServedAsync(service.BaseAddress, root);
            }

            Assert.Equal(renewed.GetCertHashString(), served);
            // The connection opened before the swap goes on.
            using HttpResponseMessage after = await service.Client.GetAsync("healthz");
            Assert.True(after.IsSuccessStatusCode);
        }
        finally
        {
            // The service is declared inside the try, so it is disposed before its certificate
            // folder is deleted.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(false)]
    // The data folder also holds the database, written all the time on a busy service.
    [InlineData(true)]
    public async Task A_self_made_leaf_that_goes_missing_is_made_again_from_the_same_root_and_served(bool otherFileWrittenMeanwhile)
    {
        await using ServiceHost service = await ServiceHost.StartAsync(new ServiceHost.Settings
        {
            ExtraArgs = ["--Leaderboard:CertificateCheckSeconds=0.2"],
        });
        // Read before anything is deleted, to prove at the end that the root was kept and not made
        // anew.
        string rootFile = Path.Combine(service.DataFolder, "root.crt");
        byte[] rootBytes = await File.ReadAllBytesAsync(rootFile);
        string first = await TestCertificates.ServedAsync(service.BaseAddress, service.RootCertificate);
        using var stopWriting = new CancellationTokenSource();
        // A completed task stands for no writer, so that the await further down works in both
        // cases.
        Task writing = otherFileWrittenMeanwhile
            ? WriteEvery(Path.Combine(service.DataFolder, "busy.db"), TimeSpan.FromMilliseconds(50), stopWriting.Token)
            : Task.CompletedTask;

        // Only the leaf and its key go; the root stays, and clients that trust it must accept the
        // new leaf.
        File.Delete(Path.Combine(service.DataFolder, "localhost.crt"));
        File.Delete(Path.Combine(service.DataFolder, "localhost.key"));
        string served = first;
        for (int attempt = 0; attempt < 100 && served == first; attempt++)
        {
            await Task.Delay(100);
            served = await TestCertificates.ServedAsync(service.BaseAddress, service.RootCertificate);
        }
        // Cancelling only asks the writer to stop. Awaiting it lets the last write finish and
        // brings up any error it met.
        await stopWriting.CancelAsync();
        await writing;

        Assert.NotEqual(first, served);
        Assert.True(File.Exists(Path.Combine(service.DataFolder, "localhost.crt")));
        Assert.Equal(rootBytes, await File.ReadAllBytesAsync(rootFile));
    }

    /// <summary>
    /// Appends to the file until stopped. The token is only read between rounds and not passed to
    /// the write or the delay, so stopping ends the task normally instead of with a cancellation
    /// exception.
    /// </summary>
    private static async Task WriteEvery(string path, TimeSpan period, CancellationToken stop)
    {
        for (int n = 0; !stop.IsCancellationRequested; n++)
        {
            await File.AppendAllTextAsync(path, n.ToString(System.Globalization.CultureInfo.InvariantCulture), CancellationToken.None);
            await Task.Delay(period, CancellationToken.None);
        }
    }
}
