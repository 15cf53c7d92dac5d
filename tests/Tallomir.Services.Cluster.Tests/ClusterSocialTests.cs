using System.Net;
using System.Net.Http.Json;
using Tallomir.Services.Contracts;
using Tallomir.Services.Contracts.Social;

namespace Tallomir.Services.Cluster.Tests;

public sealed class ClusterSocialTests
{
    [PostgresFact]
    public async Task Social_sign_in_failures_and_registrations_count_across_the_nodes()
    {
        await using var cluster = await ClusterProcesses.StartAsync(3, new Dictionary<string, string> { ["Social:AccountsPerAddressPerMinute"] = "2" });
        using var http = new HttpClient();
        async Task<HttpStatusCode> Post<T>(int node, string route, T body)
        {
            using var answer = await http.PostAsync(new Uri(cluster.Nodes[node].Address, route), JsonContent.Create(body, options: Wire.Json));
            return answer.StatusCode;
        }
        var email = "rana-" + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        SocialSignInRequest SignIn(string password) => new(email, password, null);

        Assert.Equal(HttpStatusCode.Created, await Post(0, SocialRoutes.Accounts, new SocialRegisterRequest("Rana", email, "right-password")));
        // Five failures allowed per e-mail: at most two on any one node, five in all, then even the right one waits.
        foreach (var node in new[] { 0, 1, 2, 0, 1 })
            Assert.Equal(HttpStatusCode.Unauthorized, await Post(node, SocialRoutes.SignIn, SignIn("a-wrong-guess")));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Post(2, SocialRoutes.SignIn, SignIn("right-password")));

        // Two registrations a minute from this address, the first one above included, whichever node is asked.
        Assert.Equal(HttpStatusCode.Created, await Post(1, SocialRoutes.Accounts, new SocialRegisterRequest("Sami", "sami-" + email, "right-password")));
        Assert.Equal(HttpStatusCode.TooManyRequests, await Post(2, SocialRoutes.Accounts, new SocialRegisterRequest("Tala", "tala-" + email, "right-password")));
    }
}
