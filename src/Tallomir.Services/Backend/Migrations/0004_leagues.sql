-- League seasons. A member row is a player who submitted coins in the running season; the tables start anew when
-- a season ends, and each submitter's outcome is kept. Times are Unix milliseconds of the services' clock.
CREATE TABLE backend_league_seasons (
    season INTEGER PRIMARY KEY,
    started_at BIGINT NOT NULL,
    ends_at BIGINT NOT NULL,
    closed_at BIGINT NULL
);

CREATE TABLE backend_league_members (
    player_id TEXT PRIMARY KEY REFERENCES backend_accounts (id),
    league INTEGER NOT NULL,
    -- The coins negated, so that best first is one ascending walk of the index.
    standing BIGINT NOT NULL,
    -- When the current value was first submitted: on equal coins who got there first ranks first.
    submitted_at BIGINT NOT NULL
);
CREATE INDEX ix_backend_league_members_rank ON backend_league_members (league, standing, submitted_at, player_id);

CREATE TABLE backend_league_results (
    season INTEGER NOT NULL,
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    league_before INTEGER NOT NULL,
    league_after INTEGER NOT NULL,
    rank INTEGER NOT NULL,
    players INTEGER NOT NULL,
    PRIMARY KEY (player_id, season)
);

-- How many members each league has per band of coins (three significant digits), kept with every submission, so
-- that a rank is a sum over the bands above and a count inside one band, not a count of everybody above.
CREATE TABLE backend_league_bands (
    league INTEGER NOT NULL,
    band BIGINT NOT NULL,
    players BIGINT NOT NULL,
    PRIMARY KEY (league, band)
);
