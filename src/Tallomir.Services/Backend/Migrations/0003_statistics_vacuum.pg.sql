-- Every coin change rewrites a row of the leaderboard index; vacuum the statistics often so the board stays compact.
ALTER TABLE backend_statistics SET (autovacuum_vacuum_scale_factor = 0.02, autovacuum_analyze_scale_factor = 0.02);
