/*
 * Runs the server host and returns its result as exit code.
 */
using Velmora.Server;

return await ServerHost.RunAsync(args);
