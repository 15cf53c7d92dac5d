-- The referee's record of a match: every accepted entry (deal, move, pass, bought card) in order, and the result it
-- decided, per room and per member. The back-end pays pots and counts wins and losses only from these.
ALTER TABLE room_records ADD COLUMN result TEXT NULL;
ALTER TABLE room_records ADD COLUMN decided_at BIGINT NULL;
ALTER TABLE room_members ADD COLUMN outcome TEXT NULL;
CREATE TABLE room_moves (
    room_id TEXT NOT NULL REFERENCES room_records (id),
    number INTEGER NOT NULL,
    kind TEXT NOT NULL,
    seat INTEGER NOT NULL,
    card TEXT NOT NULL,
    row_index INTEGER NOT NULL,
    col_index INTEGER NOT NULL,
    replaced_row INTEGER NOT NULL,
    replaced_col INTEGER NOT NULL,
    drawn TEXT NOT NULL,
    at BIGINT NOT NULL,
    PRIMARY KEY (room_id, number)
);
CREATE INDEX ix_room_members_outcome ON room_members (account_id, outcome);
