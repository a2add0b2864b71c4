Console.WriteLine("TeloVarin: the desktop host is not built yet.");
return 1;
