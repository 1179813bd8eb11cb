// Placeholder entry point; the command line and composition replace it.
return 0;
