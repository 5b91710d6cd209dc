/*
 * Builds the server, which validates settings and migrates the database first, then serves until
 * shutdown.
 */
using Dadur.PlayerServer;

var app = await PlayerServerApp.CreateAsync(args);
await app.RunAsync();
