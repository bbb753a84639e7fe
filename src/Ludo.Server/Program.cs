// Passes the command-line arguments to the room server and exits with the code it returns.
return Ludo.Server.RoomServer.Run(args);
